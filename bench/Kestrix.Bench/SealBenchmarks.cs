using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kestrix.Protocol;
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;

namespace Kestrix.Bench;

/// <summary>
/// One game event (a turn, as the server sends it every move) serialised and sealed for the hub, against AES-CBC
/// and Base64 alone on the same JSON bytes with a key schedule made once.
/// </summary>
[MemoryDiagnoser]
public class SealBenchmarks
{
    private const string Key = "bench-hub-key-0123456789abcdef!!";
    private BaseDataModel _event = null!;
    private byte[] _json = null!;
    private string _jsonText = null!;
    private Aes _aes = null!;
    private readonly byte[] _iv = new byte[16];
    private PayloadSealer _sealer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _event = new BaseDataModel
        {
            Type = RequestType.EVENT,
            RoomId = "6f1c2a9e4b7d4e0f9a3b2c1d0e9f8a7b",
            LobbyId = "0a1b2c3d4e5f60718293a4b5c6d7e8f9",
            Method = ((int)LEventCode.SET_PLAYER_TURN).ToString(System.Globalization.CultureInfo.InvariantCulture),
            Status = true,
            Data = new LTurnModel { UserId = "1042", Pos = 2, TableActionTime = 30, ActionTime = 12, DiceNumber = 5, DNumber = 5, SetTimer = true },
        };
        _jsonText = KestrixJson.Serialize(_event);
        _json = Encoding.UTF8.GetBytes(_jsonText);
        _aes = Aes.Create();
        _aes.Key = Encoding.UTF8.GetBytes(Key);
        _sealer = new PayloadSealer(Key);
        if (!Encrypt.ToDecrypt(SealAndSerialise(), Key).Ok || RawAesBase64() != Encrypt.ToEncrypt(_jsonText, Key).Text || PooledSealAndSerialise() != SealAndSerialise())
            throw new InvalidOperationException("The variants do not produce the same sealed text.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _aes.Dispose();
        _sealer.Dispose();
    }

    [Benchmark(Baseline = true)]
    public string RawAesBase64() => Convert.ToBase64String(_aes.EncryptCbc(_json, _iv, PaddingMode.PKCS7));

    /// <summary>The cipher of the hub on JSON already written: key schedule per call, strict UTF-8.</summary>
    [Benchmark]
    public string? SealOnly() => Encrypt.ToEncrypt(_jsonText, Key).Text;

    /// <summary>What the server does per pushed event: the record to JSON, then the cipher.</summary>
    [Benchmark]
    public string? SealAndSerialise() => Encrypt.ToEncrypt(KestrixJson.Serialize<object>(_event), Key).Text;

    /// <summary>The JSON alone, as UTF-8 bytes: the part of sealing a record that the raw cipher does not do.</summary>
    [Benchmark]
    public byte[] SerialiseOnly() => System.Text.Json.JsonSerializer.SerializeToUtf8Bytes<object>(_event, KestrixJson.Options);

    /// <summary>What the server's hub does per pushed event now: UTF-8 JSON, the key schedule made once, pooled cipher bytes.</summary>
    [Benchmark]
    public string? PooledSealAndSerialise() => _sealer.Seal<object>(_event).Text;
}
