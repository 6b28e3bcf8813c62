using QUARVEL.QVSDKFramework;
using static QUARVEL.QVSDKFramework.CryptoRf.EncoderMode;

namespace SdkBridge.Tests.Core;

public sealed class CryptoRfTests : IDisposable
{
    private const string DefaultKey = "Wq7!Tz#Pd4^Lm8%";

    public CryptoRfTests() => SdkBridgeSettings.Reset();

    public void Dispose() => SdkBridgeSettings.Reset();

    // Made with OpenSSL's RC4 (the command line's "enc -rc4" for keys of 1, 2, 4, 8 or 16 bytes, repeated to
    // 16; its library with the key length set for the others), over the UTF-8 bytes of key and text.
    public static TheoryData<string, string, string, string> KnownAnswers => new()
    {
        { "Key", "Plaintext", "BBF316E8D940AF0AD3", "u/MW6NlArwrT" },
        { "Wiki", "pedia", "1021BF0420", "ECG/BCA=" },
        { DefaultKey, "Hello, world", "3FB75C7E75B8556B15513025", "P7dcfnW4VWsVUTAl" },
        { DefaultKey, "玩家数据 é ünïcödé", "905C99F7B4229389CAC5D1EF05D0BE07BA114E922B945D31E962E4", "kFyZ97Qik4nKxdHvBdC+B7oRTpIrlF0x6WLk" },
        { "密钥", "{\"coins\":120,\"name\":\"Zoë\"}", "B669182782712935DCCD31737A4805138A136EE54029C54370B356", "tmkYJ4JxKTXczTFzekgFE4oTbuVAKcVDcLNW" },
        { "Secret12", "Hello, world", "274CF8F79F3F43218C901D3A", "J0z4958/QyGMkB06" },
        { "ключ", "玩家数据 é ünïcödé", "B2483513ACDF974B02E69492F9D6F7A3D393F929D2CA5A4121B3E5", "skg1E6zfl0sC5pSS+db3o9OT+SnSylpBIbPl" },
    };

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void Cipher_texts_match_independent_rc4_in_both_encodings(string key, string text, string hex, string base64)
    {
        var crypto = new CryptoRf();

        Assert.Equal(hex, crypto.Encrypt(text, key, HexEncoder));
        Assert.Equal(base64, crypto.Encrypt(text, key, Base64Encoder));
        Assert.Equal(base64, crypto.Encrypt(text, key));
        Assert.Equal(text, crypto.Decrypt(hex, key, HexEncoder));
        Assert.Equal(text, crypto.Decrypt(base64, key, Base64Encoder));
        Assert.Equal(text, crypto.Decrypt(base64, key));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_key_is_the_default_key(string? key)
    {
        var crypto = new CryptoRf();

        Assert.Equal("P7dcfnW4VWsVUTAl", crypto.Encrypt("Hello, world"));
        Assert.Equal("P7dcfnW4VWsVUTAl", crypto.Encrypt("Hello, world", key!));
        Assert.Equal("3FB75C7E75B8556B15513025", crypto.Encrypt("Hello, world", key!, HexEncoder));
        Assert.Equal("Hello, world", crypto.Decrypt("P7dcfnW4VWsVUTAl"));
        Assert.Equal("Hello, world", crypto.Decrypt("3FB75C7E75B8556B15513025", key!, HexEncoder));
    }

    [Theory]
    [InlineData(null, Base64Encoder)]
    [InlineData("", Base64Encoder)]
    [InlineData(null, HexEncoder)]
    [InlineData("", HexEncoder)]
    public void The_empty_text_stays_empty_with_any_key_and_mode(string? key, CryptoRf.EncoderMode mode)
    {
        var crypto = new CryptoRf();

        foreach (var k in new[] { key, "Key", DefaultKey })
        {
            Assert.Equal("", crypto.Encrypt("", k!, mode));
            Assert.Equal("", crypto.Encrypt(null!, k!, mode));
            Assert.Equal("", crypto.Decrypt("", k!, mode));
            Assert.Equal("", crypto.Decrypt(null!, k!, mode));
        }
    }

    [Theory]
    [InlineData(Base64Encoder)]
    [InlineData(HexEncoder)]
    public void Texts_of_every_kind_come_back_unchanged(CryptoRf.EncoderMode mode)
    {
        var crypto = new CryptoRf();
        var long300 = string.Concat(Enumerable.Range(0, 300).Select(i => (char)('a' + i % 26)));

        foreach (var text in new[] { "x", "\0\u0001 \t\r\n", "😀 emoji, 한국어, 日本語", long300 })
        {
            foreach (var key in new[] { "k", "ß", new string('K', 300) })
            {
                var cipher = crypto.Encrypt(text, key, mode);
                Assert.Equal(text, crypto.Decrypt(cipher, key, mode));
                if (mode == HexEncoder)
                {
                    Assert.Matches("^[0-9A-F]+$", cipher);
                }
            }
        }
    }

    [Theory]
    [InlineData("3fb75c7e75b8556b15513025")] // lower case
    [InlineData("3FB75C7E75B8556B1551302")] // odd length
    [InlineData("3FB75C7E75B8556B1551302G")]
    [InlineData("3FB75C7E75B8556B155130 5")]
    [InlineData("０F")] // a full-width digit is no digit
    public void Hexadecimal_that_is_not_upper_case_pairs_fails_with_an_argument_error(string cipher)
    {
        var crypto = new CryptoRf();

        Assert.ThrowsAny<ArgumentException>(() => crypto.Decrypt(cipher, DefaultKey, HexEncoder));
    }

    [Theory]
    [InlineData("P7dcfnW4VWsVUTA")]
    [InlineData("P7dc!nW4VWsVUTAl")]
    [InlineData("3FB75C7E75B8556B15513025=")]
    public void Base64_that_does_not_decode_fails_with_a_format_error(string cipher)
    {
        var crypto = new CryptoRf();

        Assert.Throws<FormatException>(() => crypto.Decrypt(cipher));
    }

    [Fact]
    public void The_default_key_is_a_setting_read_when_the_cipher_is_made()
    {
        var shipped = new CryptoRf();
        SdkBridgeSettings.Apply("{ \"CryptoRfKey\": \"Key\" }");
        var configured = new CryptoRf();

        Assert.Equal("u/MW6NlArwrT", configured.Encrypt("Plaintext"));
        Assert.Equal("P7dcfnW4VWsVUTAl", shipped.Encrypt("Hello, world"));

        SdkBridgeSettings.Set(SdkBridgeSettings.CryptoRfKeyName, "");
        Assert.Throws<FormatException>(SdkBridgeSettings.Validate);
        Assert.Throws<InvalidOperationException>(() => new CryptoRf());
    }
}
