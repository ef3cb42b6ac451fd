using Kartal.Cloud.Embedded;
using Kartal.Cloud.Storage;

namespace Kartal.Server.Mail;

/// <summary>Writes reset mails as files into a folder, readable by the server's user only, in the embedded backend's form.</summary>
public sealed class OutboxMailer(string folder) : IResetMailer
{
    private readonly ResetMailOutbox outbox = new(folder);

    public string Folder { get; } = folder;

    public Task SendAsync(string to, string resetToken, DateTimeOffset now, DateTimeOffset expires, CancellationToken cancellationToken)
    {
        outbox.Write(to, resetToken, now, expires);
        return Task.CompletedTask;
    }
}
