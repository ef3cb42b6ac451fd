/*
 * Hash draws a new salt and derives 32 bytes from the password; Verify repeats the derivation with
 * the stored salt and count and compares, so a caller must keep salt, hash and count together.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kartal.Cloud.Storage;

/// <summary>PBKDF2-SHA256 with a random salt per account; hashes are compared in constant time.</summary>
public static class PasswordHasher
{
    private const int SaltLength = 16;
    private const int HashLength = 32;

    public static (byte[] Salt, byte[] Hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltLength);
        return (salt, Derive(password, salt, iterations));
    }

    /// <summary>
    /// A count other than the one used for the stored hash gives false even for the right password.
    /// </summary>
    public static bool Verify(string password, byte[] salt, int iterations, byte[] expectedHash)
    {
        var actual = Derive(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expectedHash);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations)
    {
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        try
        {
            return Rfc2898DeriveBytes.Pbkdf2(passwordBytes, salt, iterations, HashAlgorithmName.SHA256, HashLength);
        }
        finally
        {
            // Runs even when Pbkdf2 throws, as it does for an iteration count of zero.
            CryptographicOperations.ZeroMemory(passwordBytes);
        }
    }
}
