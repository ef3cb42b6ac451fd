using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kartal.Cloud.Storage;

/// <summary>
/// Delivers password-reset mails as files in the outbox folder. File names come from the time and a random part,
/// never from the address; the files are readable by the user only, as they carry a live token.
/// </summary>
public sealed class ResetMailOutbox
{
    private readonly string folder;

    public ResetMailOutbox(string folder)
    {
        this.folder = folder;
    }

    public const string Subject = "Reset your Kartal password";

    /// <summary>The text of a reset mail, also when it goes out over SMTP.</summary>
    public static string Body(string resetToken, DateTimeOffset expires) => new StringBuilder()
        .Append("Someone asked to reset the password of your Kartal account.\r\n")
        .Append("Open this link to choose a new one:\r\n")
        .Append(CultureInfo.InvariantCulture, $"kartal://reset-password?token={resetToken}\r\n")
        .Append(CultureInfo.InvariantCulture, $"Reset token: {resetToken}\r\n")
        .Append(CultureInfo.InvariantCulture, $"The link works once, until {expires.UtcDateTime:R}. If you did not ask for it, ignore this mail.\r\n")
        .ToString();

    // Only the user may list the mails, as only the user may read them; a folder left by an older version is tightened.
    private void PrepareFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (Directory.Exists(folder)) File.SetUnixFileMode(folder, ownerOnly);
        else Directory.CreateDirectory(folder, ownerOnly);
    }

    public string Write(string to, string resetToken, DateTimeOffset now, DateTimeOffset expires)
    {
        PrepareFolder();
        var name = string.Create(
            CultureInfo.InvariantCulture,
            $"{now.UtcDateTime:yyyyMMdd'T'HHmmssfff'Z'}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}.eml");
        var path = Path.Combine(folder, name);

        var text = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"To: {to}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Subject: {Subject}\r\n")
            .Append(CultureInfo.InvariantCulture, $"Date: {now.UtcDateTime:R}\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n")
            .Append("\r\n")
            .Append(Body(resetToken, expires))
            .ToString();

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(path, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)))
        {
            writer.Write(text);
        }

        return path;
    }
}
