using System.Security.Cryptography;
using System.Text;

namespace Kestrix.Server.Domain.Accounts;

/// <summary>Random codes and salted hashes for PINs and OTPs. Nothing here is ever logged.</summary>
public static class Secrets
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>Random decimal digits; the first is never 0 when <paramref name="noLeadingZero"/>.</summary>
    public static string Digits(int count, bool noLeadingZero = false)
    {
        var text = new char[count];
        for (var i = 0; i < count; i++)
            text[i] = (char)('0' + (i == 0 && noLeadingZero ? RandomNumberGenerator.GetInt32(1, 10) : RandomNumberGenerator.GetInt32(10)));
        return new string(text);
    }

    /// <summary>Random text from an alphabet without look-alike characters (no 0/O, 1/I).</summary>
    public static string Code(int count)
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        return RandomNumberGenerator.GetString(alphabet, count);
    }

    public static (byte[] Hash, byte[] Salt) Hash(string secret, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(secret, salt, iterations), salt);
    }

    /// <summary>Compares in constant time, so the answer time says nothing about how much of the secret matched.</summary>
    public static bool Verify(string? secret, byte[] hash, byte[] salt, int iterations)
    {
        if (secret is null || hash.Length != HashBytes)
            return false;
        return CryptographicOperations.FixedTimeEquals(Derive(secret, salt, iterations), hash);
    }

    private static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>Constant-time equality of two texts (account keys, the admin key); null never matches.</summary>
    public static bool TextEquals(string? a, string? b)
    {
        if (a is null || b is null)
            return false;
        // Hashing first gives equal lengths, so not even the length of the expected text shows in the timing.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(a)), SHA256.HashData(Encoding.UTF8.GetBytes(b)));
    }
}
