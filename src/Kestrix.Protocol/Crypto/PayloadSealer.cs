using System.Buffers;
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrix.Protocol.Json;

namespace Kestrix.Protocol.Crypto;

/// <summary>
/// The payload cipher of <see cref="Encrypt"/> for one key, for a sender that seals many records: the key schedule
/// is made once, records go to UTF-8 JSON without an intermediate text, and the JSON and cipher bytes go through
/// buffers kept for the next seal. The sealed text is the same as <see cref="Encrypt.ToEncrypt"/> of the record's JSON. Safe on any thread.
/// </summary>
public sealed class PayloadSealer : IDisposable
{
    private static readonly byte[] ZeroIv = new byte[16];
    private readonly Aes? _aes;
    private readonly string? _keyError;
    private readonly Lock _gate = new();
    // Reused under the lock: the JSON is written into one growing buffer and wiped after each seal.
    private readonly ArrayBufferWriter<byte> _json = new(1024);
    private readonly Utf8JsonWriter _writer;
    private byte[] _cipher = new byte[1040];
    // Opening runs on many threads at once (every connection's receive loop); each open takes a cipher of its own.
    private readonly ConcurrentStack<Aes> _openers = new();
    private readonly byte[]? _key;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public PayloadSealer(string? key)
    {
        // The writer formats as the serialiser's options say (a writer given to the serialiser keeps its own).
        _writer = new Utf8JsonWriter(_json, new JsonWriterOptions { Encoder = KestrixJson.Options.Encoder, Indented = false });
        // The key is checked as the one-shot cipher checks it, so both report the same fault.
        var probe = Encrypt.ToEncrypt("", key);
        if (!probe.Ok)
        {
            _keyError = probe.Error;
            return;
        }
        _aes = Aes.Create();
        _key = Encoding.UTF8.GetBytes(key!);
        _aes.Key = _key;
    }

    /// <summary>The record as JSON (by the wire conventions), sealed.</summary>
    public CipherResult Seal<T>(T value, bool numericEnums = false)
    {
        if (_aes is null) return CipherResult.Failed(_keyError!);
        lock (_gate)
        {
            try
            {
                _writer.Reset(_json);
                JsonSerializer.Serialize(_writer, value, numericEnums ? KestrixJson.NumericEnumOptions : KestrixJson.Options);
                _writer.Flush();
                return SealLocked(_json.WrittenSpan);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or JsonException)
            {
                return CipherResult.Failed($"{typeof(T).Name} cannot be written as JSON: {e.Message}");
            }
            finally
            {
                // Clear zeroes what was written: no plain text stays behind between seals.
                _json.Clear();
            }
        }
    }

    /// <summary>
    /// The record sealed as <see cref="Seal{T}(T, bool)"/> seals it, with <paramref name="prefix"/> before the sealed
    /// text and <paramref name="suffix"/> after it, made as one string (a frame that carries the text).
    /// </summary>
    public CipherResult Seal<T>(T value, string prefix, string suffix)
    {
        if (_aes is null) return CipherResult.Failed(_keyError!);
        lock (_gate)
        {
            try
            {
                _writer.Reset(_json);
                JsonSerializer.Serialize(_writer, value, KestrixJson.Options);
                _writer.Flush();
                var written = EncryptLocked(_json.WrittenSpan);
                var length = (written + 2) / 3 * 4;
                return CipherResult.Done(string.Create(prefix.Length + length + suffix.Length, (prefix, suffix, _cipher, written), static (span, state) =>
                {
                    state.prefix.CopyTo(span);
                    Convert.TryToBase64Chars(state._cipher.AsSpan(0, state.written), span[state.prefix.Length..], out var chars);
                    state.suffix.CopyTo(span[(state.prefix.Length + chars)..]);
                }));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or JsonException)
            {
                return CipherResult.Failed($"{typeof(T).Name} cannot be written as JSON: {e.Message}");
            }
            finally
            {
                _json.Clear();
            }
        }
    }

    /// <summary>UTF-8 bytes sealed; the bytes must be valid UTF-8 (as a serialiser writes them).</summary>
    public CipherResult SealUtf8(ReadOnlySpan<byte> plain)
    {
        if (_aes is null) return CipherResult.Failed(_keyError!);
        lock (_gate) return SealLocked(plain);
    }

    private CipherResult SealLocked(ReadOnlySpan<byte> plain)
    {
        // Encrypting may replace the buffer with a larger one: it is read after.
        var written = EncryptLocked(plain);
        return CipherResult.Done(Convert.ToBase64String(_cipher.AsSpan(0, written)));
    }

    /// <summary>Encrypts into the kept cipher buffer (under the lock); returns the length.</summary>
    private int EncryptLocked(ReadOnlySpan<byte> plain)
    {
        // PKCS#7 always adds 1 to 16 bytes.
        var size = (plain.Length / 16 + 1) * 16;
        if (_cipher.Length < size) _cipher = new byte[Math.Max(size, _cipher.Length * 2)];
        return _aes!.EncryptCbc(plain, ZeroIv, _cipher, PaddingMode.PKCS7);
    }

    /// <summary>The plain text of a sealed text, as <see cref="Encrypt.ToDecrypt"/> opens it (same errors).</summary>
    public CipherResult Open(string? sealedText)
    {
        if (sealedText is null) return CipherResult.Failed("No sealed text to open.");
        if (_aes is null) return CipherResult.Failed(_keyError!);
        var rented = ArrayPool<byte>.Shared.Rent(sealedText.Length / 4 * 3 + 3);
        try
        {
            if (!Convert.TryFromBase64String(sealedText, rented, out var length))
                return CipherResult.Failed("The sealed text is not valid Base64.");
            return OpenCipher(rented.AsSpan(0, length), out var plain) is { } error ? CipherResult.Failed(error) : Decode(plain);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented, clearArray: true);
        }
    }

    /// <summary>
    /// Opens a sealed text given as its UTF-8 (ASCII) bytes, as read from a frame, into <paramref name="plain"/>:
    /// the UTF-8 JSON, checked as UTF-8, without the byte-order mark. The buffer is the caller's (rented from the
    /// shared pool, wiped and returned with <see cref="ReturnPlain"/>). Returns null or the reason it does not open.
    /// </summary>
    public string? OpenUtf8(ReadOnlySpan<byte> sealedText, out byte[]? buffer, out int start, out int length)
    {
        buffer = null;
        start = length = 0;
        if (_aes is null) return _keyError!;
        buffer = ArrayPool<byte>.Shared.Rent(Math.Max(16, sealedText.Length / 4 * 3 + 3));
        // Whitespace inside the Base64 text is read as the one-shot cipher reads it, on the slower path.
        if (Base64.DecodeFromUtf8(sealedText, buffer, out _, out var decoded) != OperationStatus.Done
            && !Convert.TryFromBase64String(Encoding.UTF8.GetString(sealedText), buffer, out decoded))
        {
            ReturnPlain(buffer);
            buffer = null;
            return "The sealed text is not valid Base64.";
        }
        if (OpenCipher(buffer.AsSpan(0, decoded), out var plain) is { } error
            || (error = System.Text.Unicode.Utf8.IsValid(plain) ? null : NotUtf8) is not null)
        {
            ReturnPlain(buffer);
            buffer = null;
            return error;
        }
        // The plain text was decrypted in place, at the start of the buffer.
        start = plain.StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        length = plain.Length - start;
        return null;
    }

    /// <summary>Wipes and returns a buffer <see cref="OpenUtf8"/> handed out.</summary>
    public static void ReturnPlain(byte[]? buffer)
    {
        if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer, clearArray: true);
    }

    private const string NotUtf8 = "The sealed text does not open with this key (not UTF-8 text).";

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Decrypts in place; the plain bytes start where the cipher did.</summary>
    private string? OpenCipher(Span<byte> cipher, out Span<byte> plain)
    {
        plain = default;
        if (cipher.Length == 0 || cipher.Length % 16 != 0)
            return $"The sealed text holds {cipher.Length} bytes, not whole cipher blocks.";
        if (!_openers.TryPop(out var aes))
        {
            aes = Aes.Create();
            aes.Key = _key!;
        }
        try
        {
            var written = aes.DecryptCbc(cipher, ZeroIv, cipher, PaddingMode.PKCS7);
            plain = cipher[..written];
            return null;
        }
        catch (CryptographicException)
        {
            return "The sealed text does not open with this key (padding check failed).";
        }
        finally
        {
            _openers.Push(aes);
        }
    }

    private static CipherResult Decode(ReadOnlySpan<byte> plain)
    {
        if (plain.StartsWith(Utf8Bom)) plain = plain[Utf8Bom.Length..];
        try
        {
            return CipherResult.Done(StrictUtf8.GetString(plain));
        }
        catch (DecoderFallbackException)
        {
            return CipherResult.Failed(NotUtf8);
        }
    }

    public void Dispose()
    {
        _aes?.Dispose();
        while (_openers.TryPop(out var aes)) aes.Dispose();
        if (_key is not null) CryptographicOperations.ZeroMemory(_key);
        _writer.Dispose();
    }
}
