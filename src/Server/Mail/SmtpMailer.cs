/*
 * Builds a plain-text reset mail and delivers it over a new SMTP connection for each call. Subject
 * and body come from ResetMailOutbox; connecting, signing in, sending and quitting follow in that
 * order under one shared deadline.
 */
using Kartal.Cloud.Embedded;
using Kartal.Cloud.Storage;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Kartal.Server.Mail;

/// <summary>Sends reset mails through a mail server, encrypted unless the settings say "None".</summary>
public sealed class SmtpMailer(SmtpSettings settings) : IResetMailer
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    public async Task SendAsync(string to, string resetToken, DateTimeOffset now, DateTimeOffset expires, CancellationToken cancellationToken)
    {
        using var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(settings.From!));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = ResetMailOutbox.Subject;
        message.Date = now;
        message.Body = new TextPart("plain") { Text = ResetMailOutbox.Body(resetToken, expires) };

        // Case is ignored, and any other word, a misspelt one included, means StartTls, which
        // fails rather than going on unencrypted when the server does not offer it.
        var security = settings.Security.ToUpperInvariant() switch
        {
            "NONE" => SecureSocketOptions.None,
            "SSLONCONNECT" => SecureSocketOptions.SslOnConnect,
            _ => SecureSocketOptions.StartTls,
        };

        // Cancelled by the caller or after 20 seconds, whichever is first; the 20 seconds cover
        // all steps together, not each one.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(Timeout);
        using var client = new SmtpClient { Timeout = (int)Timeout.TotalMilliseconds };
        await client.ConnectAsync(settings.Host!, settings.Port, security, deadline.Token).ConfigureAwait(false);
        // Without a user name the mail is sent with no sign-in.
        if (!string.IsNullOrEmpty(settings.UserName))
        {
            await client.AuthenticateAsync(settings.UserName, settings.Password ?? string.Empty, deadline.Token).ConfigureAwait(false);
        }

        await client.SendAsync(message, deadline.Token).ConfigureAwait(false);
        await client.DisconnectAsync(quit: true, deadline.Token).ConfigureAwait(false);
    }
}
