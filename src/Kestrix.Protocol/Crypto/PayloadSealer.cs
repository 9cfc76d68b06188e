using System.Buffers;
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
        var keyBytes = Encoding.UTF8.GetBytes(key!);
        _aes.Key = keyBytes;
        CryptographicOperations.ZeroMemory(keyBytes);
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

    /// <summary>UTF-8 bytes sealed; the bytes must be valid UTF-8 (as a serialiser writes them).</summary>
    public CipherResult SealUtf8(ReadOnlySpan<byte> plain)
    {
        if (_aes is null) return CipherResult.Failed(_keyError!);
        lock (_gate) return SealLocked(plain);
    }

    private CipherResult SealLocked(ReadOnlySpan<byte> plain)
    {
        // PKCS#7 always adds 1 to 16 bytes.
        var size = (plain.Length / 16 + 1) * 16;
        if (_cipher.Length < size) _cipher = new byte[Math.Max(size, _cipher.Length * 2)];
        var written = _aes!.EncryptCbc(plain, ZeroIv, _cipher, PaddingMode.PKCS7);
        return CipherResult.Done(Convert.ToBase64String(_cipher.AsSpan(0, written)));
    }

    public void Dispose()
    {
        _aes?.Dispose();
        _writer.Dispose();
    }
}
