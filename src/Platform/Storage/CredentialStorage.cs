using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kartal.Platform.Logging;

namespace Kartal.Platform.Storage;

/// <summary>
/// Protected storage for secrets (the account password, a session token). Secrets are encrypted at rest
/// with AES-GCM under a random key of this installation; both files are readable only by the user
/// (mode 0600 on Unix; on Windows the user's own profile folder). Secret values are never logged.
/// This guards the secrets against copies of the data folder's files and other users of the machine;
/// it does not guard them against programs running as the same user.
/// </summary>
public sealed class CredentialStorage
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);
    private readonly string? _dataPath;
    private readonly string? _keyPath;
    private readonly Log? _log;

    /// <summary>Storage kept only in memory (tests).</summary>
    public CredentialStorage() { }

    public CredentialStorage(string folder, Log log)
    {
        // Only the user may list or enter the folder, as only the user may read its files.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else if (Directory.Exists(folder)) File.SetUnixFileMode(folder, OwnerOnly | UnixFileMode.UserExecute);
        else Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
        _dataPath = Path.Combine(folder, "credentials.bin");
        _keyPath = Path.Combine(folder, "credentials.key");
        _log = log;
        Load();
    }

    public bool Has(string key)
    {
        lock (_gate) return _secrets.ContainsKey(key);
    }

    /// <summary>The secret under <paramref name="key"/>, or null when there is none.</summary>
    public string? Read(string key)
    {
        lock (_gate) return _secrets.GetValueOrDefault(key);
    }

    /// <summary>Stores the secret and writes the encrypted file at once.</summary>
    public void Write(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(secret);
        WellFormed.Check(key, nameof(key));
        WellFormed.Check(secret, nameof(secret));
        lock (_gate)
        {
            _secrets[key] = secret;
            Save();
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            if (_secrets.Remove(key)) Save();
        }
    }

    private void Save()
    {
        if (_dataPath is null) return;
        try
        {
            var plain = JsonSerializer.SerializeToUtf8Bytes(_secrets, StorageJson.Default.DictionaryStringString);
            var key = LoadOrCreateKey();
            var nonce = RandomNumberGenerator.GetBytes(AesGcm.NonceByteSizes.MaxSize);
            var tag = new byte[AesGcm.TagByteSizes.MaxSize];
            var cipher = new byte[plain.Length];
            using (var aes = new AesGcm(key, tag.Length)) aes.Encrypt(nonce, plain, cipher, tag, Associated);
            CryptographicOperations.ZeroMemory(plain);
            AtomicFile.Write(_dataPath, [.. nonce, .. tag, .. cipher], OwnerOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            _log?.Error($"The credential storage could not be written: {ex.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_dataPath) || !File.Exists(_keyPath)) return;
        try
        {
            var key = File.ReadAllBytes(_keyPath!);
            var data = File.ReadAllBytes(_dataPath!);
            int n = AesGcm.NonceByteSizes.MaxSize, t = AesGcm.TagByteSizes.MaxSize;
            if (key.Length != 32 || data.Length < n + t) throw new CryptographicException("credential files are damaged");
            var plain = new byte[data.Length - n - t];
            using (var aes = new AesGcm(key, t)) aes.Decrypt(data.AsSpan(0, n), data.AsSpan(n + t), data.AsSpan(n, t), plain, Associated);
            var secrets = JsonSerializer.Deserialize(plain, StorageJson.Default.DictionaryStringString) ?? [];
            CryptographicOperations.ZeroMemory(plain);
            foreach (var (k, v) in secrets) _secrets[k] = v;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException or JsonException)
        {
            var aside = AtomicFile.SetAside(_dataPath!);
            _log?.Warning($"The credential storage could not be read ({ex.GetType().Name}); it was moved to {aside} and starts empty.");
        }
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(_keyPath))
        {
            var existing = File.ReadAllBytes(_keyPath!);
            if (existing.Length == 32) return existing;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        AtomicFile.Write(_keyPath!, key, OwnerOnly);
        return key;
    }

    private static ReadOnlySpan<byte> Associated => "kartal-credentials-v1"u8;
}
