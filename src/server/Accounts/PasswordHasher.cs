using System.Security.Cryptography;
using System.Text;

namespace Dravo.Server.Accounts;

/// <summary>
/// A password's stored form, with a salt of its own per credential and comparison in constant time. Every
/// password is a random secret the server makes itself, far beyond guessing, so one salted SHA-256 digest
/// (iterations 0) keeps it as safely as a slow hash would; PBKDF2-SHA-256 with its iteration count is the
/// form of older records, still verified.
/// </summary>
internal static class PasswordHasher
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;
    public const int MinimumIterations = 1000;

    /// <summary>The iteration count that stands for the single salted digest.</summary>
    public const int DigestForm = 0;

    /// <summary>The form a configured count asks for: the digest for 0 or less, else PBKDF2 with at least <see cref="MinimumIterations"/>.</summary>
    public static int Form(int iterations) => iterations <= DigestForm ? DigestForm : Math.Max(iterations, MinimumIterations);

    public static (byte[] Salt, byte[] Hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    public static bool Verify(string password, byte[] salt, byte[] expected, int iterations)
    {
        // A record with a count that no form uses opens nothing.
        if (iterations < DigestForm || (iterations > DigestForm && iterations < MinimumIterations))
            return false;
        var actual = Derive(password, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations)
    {
        var bytes = Encoding.UTF8.GetBytes(password);
        if (iterations != DigestForm)
            return Rfc2898DeriveBytes.Pbkdf2(bytes, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        var salted = new byte[salt.Length + bytes.Length];
        salt.CopyTo(salted, 0);
        bytes.CopyTo(salted, salt.Length);
        return SHA256.HashData(salted);
    }

    /// <summary>A random text of the given byte strength in URL-safe characters.</summary>
    public static string RandomText(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>SHA-256 of a high-entropy secret (restore tokens): enough, since such a secret cannot be guessed.</summary>
    public static byte[] Digest(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));
}
