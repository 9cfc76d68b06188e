/*
 * Pins down how Encrypt seals a text into Base64 and opens it again: AES in CBC mode with a zero
 * IV and PKCS#7 padding, under a key taken as UTF-8 bytes. ToEncrypt and ToDecrypt answer with a
 * CipherResult holding Ok, Text and Error, so bad input is reported there and not thrown.
 * TryToByte gives the raw cipher bytes for tests that measure or change them. Two tests use Aes
 * directly, to build input or to look at a decryption before its padding is removed.
 */
using System.Security.Cryptography;
using System.Text;
using Kestrix.Protocol.Crypto;

namespace Kestrix.Protocol.Tests;

public class CipherTests
{
    /// <summary>
    /// One key for each AES key length: 16, 24 and 32 bytes.
    /// </summary>
    private const string Key16 = "0123456789abcdef";
    private const string Key24 = "twenty-four-byte-key-123";
    private const string Key32 = "kestrix-dev-hub-key-32-bytes!!!!";

    // Vectors made with an independent AES tool (zero IV, PKCS#7).
    [Theory]
    [InlineData("", Key16, "N3Ii4GGpJMWRzZwn6hY+1A==")]
    [InlineData("""{"Type":"EVENT","Method":"8"}""", Key32, "rYYuw4Dn8GQhP0aUgi86vkRgk/0Ibt6u1gP7JOD5uPk=")]
    [InlineData("Rs. ₹ नमस्ते", Key24, "LNTaC5Gh2zBOPQyEe891AMqEKq2MMUzits5Eh3h9w+8=")]
    public void Known_vectors_seal_and_open(string plain, string key, string sealedText)
    {
        // The fixed IV makes sealing repeatable, so the result can be compared with a constant.
        // Opening starts from that constant too, so each direction is checked without relying on
        // the other.
        var sealedResult = Encrypt.ToEncrypt(plain, key);
        Assert.True(sealedResult.Ok, sealedResult.Error);
        Assert.Equal(sealedText, sealedResult.Text);

        var opened = Encrypt.ToDecrypt(sealedText, key);
        Assert.True(opened.Ok, opened.Error);
        Assert.Equal(plain, opened.Text);
    }

    /// <summary>
    /// The sixteen-byte text fills its block exactly, so PKCS#7 adds a whole block of padding,
    /// which opening has to take off again.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("exactly sixteen!")]
    [InlineData("😀 emoji, \"quotes\", \\ backslash, \u0000 nul, new\nline")]
    public void Any_text_comes_back_unchanged(string plain)
    {
        foreach (var key in new[] { Key16, Key24, Key32 })
        {
            var sealedResult = Encrypt.ToEncrypt(plain, key);
            Assert.True(sealedResult.Ok);
            Assert.Equal(plain, Encrypt.ToDecrypt(sealedResult.Text, key).Text);
        }
    }

    [Fact]
    public void A_long_text_spans_many_blocks_and_the_padding_fills_the_last()
    {
        var plain = new string('a', 1000);
        Assert.True(Encrypt.TryToByte(plain, Key16, out var cipher, out _));
        // 1000 bytes are 62 full blocks and 8 bytes over; 8 bytes of padding complete the 63rd
        // block, and 63 * 16 = 1008.
        Assert.Equal(1008, cipher.Length);
        Assert.Equal(plain, Encrypt.ToDecrypt(Convert.ToBase64String(cipher), Key16).Text);
    }

    [Fact]
    public void A_leading_byte_order_mark_is_dropped_when_opening()
    {
        var withBom = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{}")).ToArray();
        // Sealed with Aes itself, so that the mark's bytes are certain to be in the sealed data
        // whatever ToEncrypt does with them.
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key16);
        var sealedText = Convert.ToBase64String(aes.EncryptCbc(withBom, new byte[16], PaddingMode.PKCS7));

        Assert.Equal("{}", Encrypt.ToDecrypt(sealedText, Key16).Text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0123456789abcde")]
    [InlineData("0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("ééééééééééééééé")] // 15 characters, 30 bytes
    public void A_key_of_the_wrong_length_fails_both_ways_without_naming_the_key(string? key)
    {
        var sealedResult = Encrypt.ToEncrypt("{}", key);
        // A well-formed sealed text from the known vectors, so that only the key can be the cause
        // of the failure.
        var opened = Encrypt.ToDecrypt("N3Ii4GGpJMWRzZwn6hY+1A==", key);

        foreach (var result in new[] { sealedResult, opened })
        {
            Assert.False(result.Ok);
            Assert.Null(result.Text);
            Assert.False(string.IsNullOrWhiteSpace(result.Error));
            // Every text contains the empty string, and null cannot be searched for, so the check
            // is made for real keys only.
            if (!string.IsNullOrEmpty(key))
                Assert.DoesNotContain(key, result.Error);
        }
    }

    /// <summary>
    /// The length is counted in bytes and not in characters: eight characters of two bytes each
    /// make a 16-byte key.
    /// </summary>
    [Fact]
    public void A_multibyte_key_of_sixteen_bytes_is_accepted()
    {
        const string key = "éééééééé"; // 8 characters, 16 bytes
        Assert.Equal("ok", Encrypt.ToDecrypt(Encrypt.ToEncrypt("ok", key).Text, key).Text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("N3Ii4GGpJMWRzZwn6hY+1A=")] // broken padding of the Base64 itself
    [InlineData("AAAA")] // three bytes: not a whole block
    [InlineData("N3Ii4GGpJMWRzZwn6hY+1AA=")] // seventeen bytes
    public void Malformed_sealed_text_fails_with_a_reason(string? sealedText)
    {
        var opened = Encrypt.ToDecrypt(sealedText, Key16);

        Assert.False(opened.Ok);
        Assert.False(string.IsNullOrWhiteSpace(opened.Error));
    }

    /// <summary>
    /// In CBC mode a changed byte garbles its own block and flips the same bit one block later: a
    /// change at byte 3 also reaches byte 19. The result may fail or open as a different text, so
    /// only equality with the sent text is ruled out.
    /// </summary>
    [Fact]
    public void Tampering_with_any_byte_never_yields_the_sent_text()
    {
        const string plain = """{"Type":"EVENT","Method":"8"}""";
        Assert.True(Encrypt.TryToByte(plain, Key32, out var cipher, out _));

        for (var i = 0; i < cipher.Length; i++)
        {
            var tampered = (byte[])cipher.Clone();
            tampered[i] ^= 0x01;
            var opened = Encrypt.ToDecrypt(Convert.ToBase64String(tampered), Key32);
            Assert.NotEqual(plain, opened.Text);
            Assert.True(opened.Ok || opened.Error is not null);
        }
    }

    [Fact]
    public void Opening_with_another_key_never_yields_the_sent_text()
    {
        const string plain = """{"Type":"RPC","Method":"getprofile","Data":{"UserId":"42"}}""";
        var sealedText = Encrypt.ToEncrypt(plain, Key16).Text;

        for (var i = 0; i < 300; i++)
        {
            // Ten characters and six digits give a valid 16-byte key, so the length check does not
            // end the attempt early.
            var opened = Encrypt.ToDecrypt(sealedText, $"wrong-key-{i:000000}");
            Assert.NotEqual(plain, opened.Text);
        }
    }

    // A wrong key passes the padding check about once in 256 tries; the bytes it yields must still be refused.
    [Fact]
    public void A_wrong_key_that_passes_the_padding_check_is_refused_as_not_text()
    {
        var sealedText = Encrypt.ToEncrypt("""{"UserId":"42"}""", Key16).Text!;
        var cipher = Convert.FromBase64String(sealedText);
        string? luckyKey = null;
        // The keys are tried in a fixed order, so each run finds the same one.
        for (var i = 0; luckyKey is null && i < 100_000; i++)
        {
            var key = $"wrong-key-{i:000000}";
            using var aes = Aes.Create();
            aes.Key = Encoding.UTF8.GetBytes(key);
            // Decrypts without removing the padding, so that the search can judge the padding
            // bytes itself.
            var raw = aes.DecryptCbc(cipher, new byte[16], PaddingMode.None);
            var pad = raw[^1];
            // The last byte tells how many bytes of padding there are, and all of these must have
            // that value. An ending of 02 02 passes and leaves 14 of the 16 bytes as text; 05 02
            // does not.
            if (pad is < 1 or > 16 || raw[^pad..].Any(b => b != pad))
                continue;
            if (!IsUtf8(raw.AsSpan(0, raw.Length - pad)))
                luckyKey = key;
        }
        // Without a key found, the assertions below would not test the case at all.
        Assert.NotNull(luckyKey);

        var opened = Encrypt.ToDecrypt(sealedText, luckyKey);

        Assert.False(opened.Ok);
        Assert.Contains("not UTF-8", opened.Error);
    }

    private static bool IsUtf8(ReadOnlySpan<byte> bytes)
    {
        try
        {
            // The second argument makes the decoder throw on invalid bytes. The default would put
            // replacement characters in their place, and this method would always return true.
            new UTF8Encoding(false, true).GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>
    /// A lone surrogate has no UTF-8 form. A lenient encoder would replace it, and the opened text
    /// would then differ from the sent one.
    /// </summary>
    [Fact]
    public void A_text_with_a_lone_surrogate_is_refused_instead_of_altered()
    {
        var result = Encrypt.ToEncrypt("ab\ud800cd", Key16);

        Assert.False(result.Ok);
        Assert.NotNull(result.Error);
    }

    /// <summary>
    /// A default value skips any constructor, so Ok and Error have to make sense with their fields
    /// unset.
    /// </summary>
    [Fact]
    public void A_default_result_is_a_failure_with_a_reason()
    {
        CipherResult result = default;
        Assert.False(result.Ok);
        Assert.NotNull(result.Error);
    }
}
