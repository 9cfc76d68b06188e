using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Kestrix.Protocol.Crypto;

/// <summary>Outcome of sealing or opening a payload. <see cref="Error"/> never contains the key or the text.</summary>
public readonly struct CipherResult
{
    private readonly string? _error;

    private CipherResult(string? text, string? error)
    {
        Text = text;
        _error = error;
    }

    public string? Text { get; }

    // A default-constructed result is a failure too, with a reason.
    public string? Error => Text is null ? _error ?? "No cipher operation was run." : null;

    [MemberNotNullWhen(true, nameof(Text))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool Ok => Text is not null;

    public static CipherResult Done(string text) => new(text, null);

    public static CipherResult Failed(string error) => new(null, error);
}

/// <summary>
/// The payload cipher of the hub and the encrypted HTTP API: AES-CBC with PKCS#7 padding, the key is the UTF-8
/// bytes of the key text, the IV is 16 zero bytes, the plain text is UTF-8 and the sealed text Base64.
/// Keys come from settings. Failures are returned, never thrown.
/// </summary>
public static class Encrypt
{
    private static readonly byte[] ZeroIv = new byte[16];

    // Strict decoding: bytes that are not UTF-8 mean the wrong key, not a text to pass on.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static CipherResult ToEncrypt(string? plainText, string? key)
    {
        if (!TryToByte(plainText, key, out var cipher, out var error))
            return CipherResult.Failed(error);
        return CipherResult.Done(Convert.ToBase64String(cipher));
    }

    public static CipherResult ToDecrypt(string? cipherText, string? key)
    {
        if (cipherText is null)
            return CipherResult.Failed("No sealed text to open.");
        if (!TryCreate(key, out var aes, out var error))
            return CipherResult.Failed(error);
        using (aes)
        {
            byte[] cipher;
            try
            {
                cipher = Convert.FromBase64String(cipherText);
            }
            catch (FormatException)
            {
                return CipherResult.Failed("The sealed text is not valid Base64.");
            }
            if (cipher.Length == 0 || cipher.Length % 16 != 0)
                return CipherResult.Failed($"The sealed text holds {cipher.Length} bytes, not whole cipher blocks.");

            byte[] plain;
            try
            {
                plain = aes.DecryptCbc(cipher, ZeroIv, PaddingMode.PKCS7);
            }
            catch (CryptographicException)
            {
                return CipherResult.Failed("The sealed text does not open with this key (padding check failed).");
            }

            var span = plain.AsSpan();
            if (span.StartsWith(Utf8Bom))
                span = span[Utf8Bom.Length..];
            try
            {
                return CipherResult.Done(StrictUtf8.GetString(span));
            }
            catch (DecoderFallbackException)
            {
                return CipherResult.Failed("The sealed text does not open with this key (not UTF-8 text).");
            }
        }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The cipher bytes of <paramref name="plainText"/> before Base64.</summary>
    public static bool TryToByte(string? plainText, string? key,
        [NotNullWhen(true)] out byte[]? cipher, [NotNullWhen(false)] out string? error)
    {
        cipher = null;
        if (plainText is null)
        {
            error = "No text to seal.";
            return false;
        }
        if (!TryCreate(key, out var aes, out error))
            return false;
        using (aes)
        {
            byte[] plain;
            try
            {
                plain = StrictUtf8.GetBytes(plainText);
            }
            catch (EncoderFallbackException)
            {
                error = "The text to seal is not valid Unicode (lone surrogate).";
                return false;
            }
            cipher = aes.EncryptCbc(plain, ZeroIv, PaddingMode.PKCS7);
            return true;
        }
    }

    private static bool TryCreate(string? key, [NotNullWhen(true)] out Aes? aes, [NotNullWhen(false)] out string? error)
    {
        aes = null;
        if (string.IsNullOrEmpty(key))
        {
            error = "No cipher key is configured.";
            return false;
        }
        var keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length is not (16 or 24 or 32))
        {
            error = $"The cipher key must be 16, 24 or 32 bytes of UTF-8; the configured key has {keyBytes.Length}.";
            CryptographicOperations.ZeroMemory(keyBytes);
            return false;
        }
        aes = Aes.Create();
        aes.Key = keyBytes;
        CryptographicOperations.ZeroMemory(keyBytes);
        error = null;
        return true;
    }
}
