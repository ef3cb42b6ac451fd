using System.Security.Cryptography;
using System.Text;

namespace Kartal.Cloud.Storage;

/// <summary>Random secrets (session and reset tokens, account ids) and the hashes under which tokens are stored.</summary>
public static class SecretTokens
{
    private const string IdAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>256 random bits, URL-safe base64 without padding.</summary>
    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=')
        .Replace('+', '-')
        .Replace('/', '_');

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>28 letters and digits, a valid key of the tree.</summary>
    public static string NewAccountId() => RandomNumberGenerator.GetString(IdAlphabet, 28);
}
