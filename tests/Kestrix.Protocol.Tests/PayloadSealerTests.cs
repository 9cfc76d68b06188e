using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;

namespace Kestrix.Protocol.Tests;

/// <summary>The reusable sealer gives exactly the one-shot cipher's text of the record's JSON, whatever came before.</summary>
public class PayloadSealerTests
{
    private const string Key = "kestrix-dev-hub-key-32-bytes!!!!";

    private static object[] Records() =>
    [
        new BaseDataModel
        {
            Type = RequestType.EVENT, RoomId = "room-1", Method = "8", Status = true,
            Data = new LTurnModel { UserId = "1042", Pos = 2, TableActionTime = 30, ActionTime = 12, DiceNumber = 5, DNumber = 5, SetTimer = true },
        },
        new LTurnModel { UserId = "Rs. ₹ नमस्ते 😀 \"quoted\" <b>", Pos = 3 },
        new BaseDataModel { Type = RequestType.RPC, Method = new string('x', 5000), Status = false },
        new LTurnModel(),
    ];

    [Fact]
    public void Records_of_any_size_in_any_order_seal_as_the_one_shot_cipher_and_open_again()
    {
        using var sealer = new PayloadSealer(Key);
        // Large after small and small after large: a kept buffer must never leak bytes into the next text.
        foreach (var record in Records().Concat(Records().Reverse()))
        {
            foreach (var numeric in new[] { false, true })
            {
                var json = KestrixJson.Serialize(record, numeric);
                var sealedText = sealer.Seal(record, numeric);
                Assert.True(sealedText.Ok, sealedText.Error);
                Assert.Equal(Encrypt.ToEncrypt(json, Key).Text, sealedText.Text);
                Assert.Equal(json, Encrypt.ToDecrypt(sealedText.Text, Key).Text);
            }
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("too short")]
    public void A_bad_key_fails_every_seal_with_the_one_shot_cipher_s_reason(string? key)
    {
        using var sealer = new PayloadSealer(key);
        var result = sealer.Seal(new LTurnModel());
        Assert.False(result.Ok);
        Assert.Equal(Encrypt.ToEncrypt("{}", key).Error, result.Error);
        Assert.False(sealer.SealUtf8("{}"u8).Ok);
    }

    private sealed class Unwritable
    {
        public double Value = double.NaN;
    }

    [Fact]
    public void A_record_JSON_cannot_hold_fails_and_the_next_seal_is_whole()
    {
        using var sealer = new PayloadSealer(Key);
        var failed = sealer.Seal(new Unwritable());
        Assert.False(failed.Ok);
        Assert.Contains("Unwritable", failed.Error);
        var record = Records()[0];
        Assert.Equal(Encrypt.ToEncrypt(KestrixJson.Serialize(record), Key).Text, sealer.Seal(record).Text);
    }

    [Fact]
    public void Seals_from_many_threads_at_once_each_give_their_own_record()
    {
        using var sealer = new PayloadSealer(Key);
        var records = Enumerable.Range(0, 64).Select(i => new LTurnModel { UserId = new string('u', i * 7), Pos = i }).ToArray();
        var expected = records.Select(r => Encrypt.ToEncrypt(KestrixJson.Serialize(r), Key).Text).ToArray();
        var results = new string?[records.Length * 20];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = sealer.Seal(records[i % records.Length]).Text);
        for (var i = 0; i < results.Length; i++) Assert.Equal(expected[i % records.Length], results[i]);
    }
}
