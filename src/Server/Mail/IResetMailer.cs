namespace Kartal.Server.Mail;

/// <summary>Delivers password-reset mails. The token is a live secret: it goes into the mail and nowhere else.</summary>
public interface IResetMailer
{
    Task SendAsync(string to, string resetToken, DateTimeOffset now, DateTimeOffset expires, CancellationToken cancellationToken);
}
