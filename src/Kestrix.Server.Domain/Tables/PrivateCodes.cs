using System.Security.Cryptography;

namespace Kestrix.Server.Domain.Tables;

/// <summary>
/// Eight-digit private table codes: the n-th code is n through a keyed permutation of 10000000 to 99999999, so no
/// code comes twice while the server keeps only a counter, and the next code cannot be guessed from the last.
/// </summary>
internal static class PrivateCodes
{
    private const int First = 10_000_000;
    private const int Count = 90_000_000;
    private const int HalfBits = 14; // 2^28 covers the 90 million codes
    private const int HalfMask = (1 << HalfBits) - 1;
    private const int Rounds = 8;

    public static long Capacity => Count;

    public static string Code(byte[] key, long n)
    {
        if (n is < 0 or >= Count)
            throw new ArgumentOutOfRangeException(nameof(n), "No private table codes are left.");
        var value = (int)n;
        // Cycle walking keeps a permutation of 2^28 values inside the 90 million.
        do
            value = Permute(key, value);
        while (value >= Count);
        return (First + value).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int Permute(byte[] key, int value)
    {
        int left = value >> HalfBits, right = value & HalfMask;
        using var mac = new HMACSHA256(key);
        Span<byte> input = stackalloc byte[5];
        for (var round = 0; round < Rounds; round++)
        {
            input[0] = (byte)round;
            BitConverter.TryWriteBytes(input[1..], right);
            var f = BitConverter.ToInt32(mac.ComputeHash(input.ToArray()), 0) & HalfMask;
            (left, right) = (right, left ^ f);
        }
        return (left << HalfBits) | right;
    }

    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(32);

    public static string KeyText(byte[] key) => Convert.ToBase64String(key);

    public static byte[] KeyOf(string text) => Convert.FromBase64String(text);

}
