using System.Security.Cryptography;
using System.Text;

namespace Dravo.Server.Accounts;

/// <summary>PBKDF2-SHA-256 with a salt of its own per credential; comparison in constant time.</summary>
internal static class PasswordHasher
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;
    public const int MinimumIterations = 1000;

    public static (byte[] Salt, byte[] Hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    public static bool Verify(string password, byte[] salt, byte[] expected, int iterations)
    {
        var actual = Derive(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>A random text of the given byte strength in URL-safe characters.</summary>
    public static string RandomText(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>SHA-256 of a high-entropy secret (restore tokens): enough, since such a secret cannot be guessed.</summary>
    public static byte[] Digest(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));
}
