/*
 * Checks that stored secrets survive a restart, stay unreadable on disk and absent from the log,
 * and that bad input or a damaged file is handled. Each test works in its own temporary folder,
 * and a second CredentialStorage on the same folder plays the part of a restarted program, since
 * it can know only what reached the disk.
 */
using Kartal.Platform.Logging;
using Kartal.Platform.Storage;

namespace Kartal.Platform.Tests.Storage;

[Collection(nameof(AtomicFileFaults))]
public sealed class CredentialStorageTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kartal-cred-").FullName;
    private readonly Log _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_secret_with_a_lone_surrogate_is_refused_and_the_stored_ones_stay()
    {
        var storage = new CredentialStorage(_folder, _log);
        storage.Write("password", "1234567");

        Assert.Throws<ArgumentException>(() => storage.Write("password", "12345\uD83D67"));

        Assert.Equal("1234567", new CredentialStorage(_folder, _log).Read("password"));
    }

    [Fact]
    public void A_secret_survives_a_restart_and_is_never_in_the_clear_on_disk_or_in_the_log()
    {
        const string secret = "gizli-Şifre-123";
        new CredentialStorage(_folder, _log).Write("password", secret);

        Assert.Equal(secret, new CredentialStorage(_folder, _log).Read("password"));
        foreach (var file in Directory.GetFiles(_folder))
        {
            var bytes = File.ReadAllBytes(file);
            // Invalid bytes decode to replacement characters while plain ASCII comes through
            // unchanged, so the secret's ASCII beginning would still be found.
            Assert.DoesNotContain("gizli", System.Text.Encoding.UTF8.GetString(bytes));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(secret));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_the_storage_starts_empty()
    {
        new CredentialStorage(_folder, _log).Write("password", "abc");
        var data = Path.Combine(_folder, "credentials.bin");
        var bytes = File.ReadAllBytes(data);
        // Flipping all the bits of the last byte is certain to change it, whatever its value.
        bytes[^1] ^= 0xFF; // the authentication tag no longer matches
        File.WriteAllBytes(data, bytes);

        var storage = new CredentialStorage(_folder, _log);
        Assert.Null(storage.Read("password"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning);
        // Setting the damaged file aside must leave the storage usable, so a new write has to
        // reach the disk and be read back.
        storage.Write("password", "new");
        Assert.Equal("new", new CredentialStorage(_folder, _log).Read("password"));
    }
}
