/*
 * Checks that one reusable PayloadSealer seals and opens exactly as the one-shot Encrypt methods
 * do. Expected values come from running ToEncrypt or ToDecrypt on the same input, so no cipher
 * text or error message is written out literally here. Records() supplies inputs of very different
 * sizes for sealing, alone or inside a frame, and SealedTexts() supplies ordinary and damaged
 * texts for opening. The threaded tests share one sealer between parallel calls. A buffer handed
 * out by OpenUtf8 has to be read first and then given back through ReturnPlain.
 */
using Kestrix.Protocol.Crypto;
using Kestrix.Protocol.Json;

namespace Kestrix.Protocol.Tests;

/// <summary>The reusable sealer gives exactly the one-shot cipher's text of the record's JSON, whatever came before.</summary>
public class PayloadSealerTests
{
    /// <summary>
    /// Thirty-two ASCII characters, so the UTF-8 bytes form a 256-bit AES key; SealedTexts() hands
    /// those bytes to Aes directly, which throws on a length AES does not allow.
    /// </summary>
    private const string Key = "kestrix-dev-hub-key-32-bytes!!!!";

    /// <summary>
    /// The order matters: the 5000-character record sits next to the empty one, so running the list
    /// forwards and then backwards seals long before short and short before long.
    /// </summary>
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
                // The enum setting must reach both sides alike, or the two ciphers would be given
                // different JSON.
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
        // Construction accepts a bad key without throwing; the failure shows up as a result with
        // Ok false when something is sealed.
        using var sealer = new PayloadSealer(key);
        var result = sealer.Seal(new LTurnModel());
        Assert.False(result.Ok);
        // The reason depends on the key and not on the text, so sealing "{}" gives the message
        // expected for a quite different record.
        Assert.Equal(Encrypt.ToEncrypt("{}", key).Error, result.Error);
        Assert.False(sealer.SealUtf8("{}"u8).Ok);
    }

    private sealed class Unwritable
    {
        /// <summary>
        /// JSON has no number for NaN, which makes this record impossible to write.
        /// </summary>
        public double Value = double.NaN;
    }

    [Fact]
    public void A_record_JSON_cannot_hold_fails_and_the_next_seal_is_whole()
    {
        using var sealer = new PayloadSealer(Key);
        var failed = sealer.Seal(new Unwritable());
        Assert.False(failed.Ok);
        Assert.Contains("Unwritable", failed.Error);
        // Sealing a good record with the same sealer shows that nothing left over from the failed
        // one gets into the next text.
        var record = Records()[0];
        Assert.Equal(Encrypt.ToEncrypt(KestrixJson.Serialize(record), Key).Text, sealer.Seal(record).Text);
    }

    [Fact]
    public void Seals_from_many_threads_at_once_each_give_their_own_record()
    {
        using var sealer = new PayloadSealer(Key);
        // User id lengths run from 0 to 63 * 7 = 441, and Pos differs in each record, so a result
        // that was swapped between threads cannot match by chance.
        var records = Enumerable.Range(0, 64).Select(i => new LTurnModel { UserId = new string('u', i * 7), Pos = i }).ToArray();
        var expected = records.Select(r => Encrypt.ToEncrypt(KestrixJson.Serialize(r), Key).Text).ToArray();
        var results = new string?[records.Length * 20];
        // Each of the 1280 iterations writes its own slot, so the array needs no lock, and every
        // record is sealed 20 times.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = sealer.Seal(records[i % records.Length]).Text);
        for (var i = 0; i < results.Length; i++) Assert.Equal(expected[i % records.Length], results[i]);
    }

    /// <summary>Sealed texts the one-shot cipher refuses or opens in its own way, next to ordinary ones.</summary>
    public static TheoryData<string?> SealedTexts()
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(Key);
        // Encrypts raw bytes, which allows a sealed text whose content is not valid UTF-8;
        // ToEncrypt takes a string and could not be given that.
        string Raw(byte[] plain) => Convert.ToBase64String(aes.EncryptCbc(plain, new byte[16], System.Security.Cryptography.PaddingMode.PKCS7));
        // Besides ordinary texts there are one sealed with another key, one with white space
        // inside the Base64, and 15 bytes, which is one short of an AES block.
        return new TheoryData<string?>
        {
            Encrypt.ToEncrypt("{\"Type\":\"EVENT\"}", Key).Text,
            Encrypt.ToEncrypt("", Key).Text,
            Encrypt.ToEncrypt(new string('é', 3000), Key).Text,
            Raw([0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']),
            Raw([0xC3, 0x28, 0xFF]),
            Encrypt.ToEncrypt("{}", "another-key-of-32-bytes-length!!").Text,
            Encrypt.ToEncrypt("{\"spaced\":1}", Key).Text!.Insert(8, " \n"),
            "not base64 at all!",
            Convert.ToBase64String(new byte[15]),
            "",
            null,
        };
    }

    [Theory]
    [MemberData(nameof(SealedTexts))]
    public void Opening_gives_the_one_shot_cipher_s_text_or_its_reason_from_a_string_or_from_UTF8_bytes(string? sealedText)
    {
        using var sealer = new PayloadSealer(Key);
        var expected = Encrypt.ToDecrypt(sealedText, Key);
        // Twice: a pooled buffer or cipher that kept something from the first open would show in the second.
        for (var i = 0; i < 2; i++)
        {
            var opened = sealer.Open(sealedText);
            Assert.Equal(expected.Text, opened.Text);
            Assert.Equal(expected.Error, opened.Error);
            // A null string has no byte form, so that case ends after Open.
            if (sealedText is null) continue;
            var error = sealer.OpenUtf8(System.Text.Encoding.ASCII.GetBytes(sealedText), out var buffer, out var start, out var length);
            try
            {
                Assert.Equal(expected.Error, error);
                // On success the text is the given range of the buffer, not the whole of it; where
                // the cipher gives no text, the buffer has to be null.
                Assert.Equal(expected.Text, buffer is null ? null : System.Text.Encoding.UTF8.GetString(buffer, start, length));
            }
            finally
            {
                // Runs even when an assertion throws, and also with a null buffer after a refused
                // open.
                PayloadSealer.ReturnPlain(buffer);
            }
        }
    }

    [Fact]
    public void Opens_from_many_threads_at_once_each_give_their_own_text()
    {
        using var sealer = new PayloadSealer(Key);
        var texts = Enumerable.Range(0, 64).Select(i => new string((char)('a' + i % 26), i * 37)).ToArray();
        var sealedTexts = texts.Select(t => Encrypt.ToEncrypt(t, Key).Text!).ToArray();
        var results = new string?[texts.Length * 20];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var error = sealer.OpenUtf8(System.Text.Encoding.ASCII.GetBytes(sealedTexts[i % texts.Length]), out var buffer, out var start, out var length);
            // The ?? covers the whole concatenation, so an error stands alone and fails the
            // comparison below. The bytes become a string before the buffer goes back on the next
            // line, after which another thread may be using it.
            results[i] = error ?? System.Text.Encoding.UTF8.GetString(buffer!, start, length) + "|" + sealer.Open(sealedTexts[i % texts.Length]).Text;
            PayloadSealer.ReturnPlain(buffer);
        });
        for (var i = 0; i < results.Length; i++) Assert.Equal(texts[i % texts.Length] + "|" + texts[i % texts.Length], results[i]);
    }

    [Fact]
    public void A_record_sealed_inside_a_frame_text_is_the_frame_around_its_sealed_text()
    {
        using var sealer = new PayloadSealer(Key);
        const string head = "{\"H\":\"Event\",\"M\":\"EventResponse\",\"A\":[\"";
        // Small after large and large after small, as the kept buffers grow.
        foreach (var record in Records().Concat(Records().Reverse()))
        {
            var framed = sealer.Seal(record, head, "\"]}");
            Assert.True(framed.Ok, framed.Error);
            Assert.Equal(head + Encrypt.ToEncrypt(KestrixJson.Serialize(record), Key).Text + "\"]}", framed.Text);
        }
        // The framed overload also has to report a bad key with the cipher's own reason.
        Assert.Equal(Encrypt.ToEncrypt("", "short").Error, new PayloadSealer("short").Seal(Records()[0], head, "").Error);
    }
}
