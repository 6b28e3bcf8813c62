/*
 * Checks AES encryption and decryption with the key and IV held in FrameworkSettings, including
 * that the V1 and V3 editions decrypt alike. Results are compared with round trips, with fixed
 * OpenSSL output and with the platform's own Aes class. Failures must come back as null plus one
 * error line instead of an exception, which the tests read from the TestApp's logs. The settings
 * are static, so tests that change them depend on Dispose to restore them.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
using QVGameFramework.Core;
using TestSupport;
using V1 = QVGameFramework.Core;
using V3 = QVGameFrameworkV3.Core;

namespace Framework.Tests.Aes;

public sealed class AesHelperTests : IDisposable
{
    /// <summary>
    /// 38 bytes in UTF-8, which pads to 48, so the OpenSSL comparison runs over three chained
    /// blocks.
    /// </summary>
    private const string RuleTable = "ads_type,rule,dayMax\n1,interstitial,5\n";

    private readonly TestApp app = new();

    public void Dispose()
    {
        // Without this, a key or IV set by one test would still be in force for the next.
        FrameworkSettings.Reset();
        app.Dispose();
    }

    /// <summary>
    /// PKCS#7 adds 1 to 16 bytes and never none, so an empty input gives 16 bytes and a full block
    /// of 16 grows to 32.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    public void Round_trip_pads_to_whole_blocks(int plainLength, int cipherLength)
    {
        // Gives 1, 8, 15 and so on, distinct at these lengths, so a lost or swapped byte is
        // noticed.
        var plain = Enumerable.Range(0, plainLength).Select(i => (byte)(i * 7 + 1)).ToArray();

        var cipher = V1.AesHelper.Encrypt(plain);

        Assert.NotNull(cipher);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, V1.AesHelper.Decrypt(cipher));
        Assert.Equal(plain, V3.AesHelper.Decrypt(cipher));
        Assert.Empty(app.Logs.Entries);
    }

    // Expected values made outside this code, on the command line:
    //   printf 'ads_type,rule,dayMax\n1,interstitial,5\n' \
    //     | openssl enc -aes-256-cbc -K <hex of the key> -iv <hex of the IV> | base64
    // (OpenSSL 3.0.19), the key and IV being the UTF-8 bytes of the settings in use: the shipped
    // defaults of FrameworkSettings.json, then the test values set below.
    [Theory]
    [InlineData(null, null, "FSkAXQhzMzCH8qdAom2YHBn7V23qszKKgIfDtbWpprQos21W2DvO4PCRpTnIYb2D")]
    [InlineData("test-key-not-a-secret-0123456789", "test-iv-00000000", "a+uZq9Pae60SL1wlGuVeW9TP4xsenZ9chDJE422dq6zoXhKdInb2cWaW6jmUM2Un")]
    public void Matches_openssl_under_the_configured_key(string? key, string? iv, string expectedBase64)
    {
        // The null case leaves the shipped defaults in force.
        if (key != null && iv != null)
        {
            FrameworkSettings.Apply($$"""{"{{FrameworkSettings.AesKeyName}}": "{{key}}", "{{FrameworkSettings.AesIVName}}": "{{iv}}"}""");
        }

        var expected = Convert.FromBase64String(expectedBase64);

        Assert.Equal(expected, V1.AesHelper.Encrypt(Encoding.UTF8.GetBytes(RuleTable)));
        // Decrypts the fixed bytes and not the helper's own output, so matching mistakes in both
        // directions could not cancel out.
        Assert.Equal(RuleTable, Encoding.UTF8.GetString(V3.AesHelper.Decrypt(expected)!));
        Assert.Equal(RuleTable, Encoding.UTF8.GetString(V1.AesHelper.Decrypt(expected)!));
    }

    public static TheoryData<string, byte[]?> BadCipherTexts => new()
    {
        { "absent", null },
        { "10 bytes", new byte[10] },
        { "not whole blocks", new byte[17] },
    };

    [Theory]
    [MemberData(nameof(BadCipherTexts))]
    public void Decrypt_failure_gives_null_and_one_error_line_in_both_editions(string _, byte[]? cipher)
    {
        Assert.Null(V1.AesHelper.Decrypt(cipher));
        Assert.Null(V3.AesHelper.Decrypt(cipher));

        var errors = app.Logs.MessagesAt(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, line => Assert.StartsWith("Decrypt err ", line));
        // Counts entries of any level: one error per edition and nothing besides.
        Assert.Equal(2, app.Logs.Entries.Count);
    }

    [Fact]
    public void Encrypt_of_nothing_gives_null_and_one_error_line()
    {
        Assert.Null(V1.AesHelper.Encrypt(null));

        var line = Assert.Single(app.Logs.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Encrypt err ", line.Message);
    }

    [Fact]
    public void Another_key_fails_on_padding_and_another_iv_garbles_only_the_first_block()
    {
        // 152 bytes, so there are blocks after the first to compare.
        var plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(RuleTable, 4)));
        var iv = Encoding.UTF8.GetBytes(FrameworkSettings.AesIV);
        // XOR with a non-zero constant changes each byte. CBC mixes the IV into the first block
        // only, so just the first 16 decrypted bytes differ.
        var otherIv = iv.Select(b => (byte)(b ^ 0x5A)).ToArray();
        // Written in full because, inside this namespace, the short name Aes means the namespace
        // Framework.Tests.Aes.
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(FrameworkSettings.AesKey);
        var underOtherIv = aes.EncryptCbc(plain, otherIv, PaddingMode.PKCS7);

        var garbled = V1.AesHelper.Decrypt(underOtherIv);

        Assert.NotNull(garbled);
        Assert.NotEqual(plain.Take(16), garbled.Take(16));
        Assert.Equal(plain.Skip(16), garbled.Skip(16));

        // A key found by search whose decryption of this text does not end in valid padding.
        var otherKeyCipher = FindCipherTextWithInvalidPaddingUnderDefaults(plain);
        Assert.Null(V3.AesHelper.Decrypt(otherKeyCipher));
        // A single entry also proves that the garbled decryption above logged nothing: a wrong IV
        // goes unreported.
        Assert.StartsWith("Decrypt err ", Assert.Single(app.Logs.Entries).Message);
    }

    /// <summary>
    /// The 16-byte key would be valid for AES-128 but is refused here as well; the IV is one byte
    /// too long at 17.
    /// </summary>
    [Theory]
    [InlineData("AesKey", "too-short", "Decrypt err ")]
    [InlineData("AesKey", "0123456789abcdef", "Decrypt err ")]
    [InlineData("AesIV", "0123456789abcdef0", "Decrypt err ")]
    public void A_wrong_sized_setting_is_reported_as_a_failed_call(string name, string value, string prefix)
    {
        // Encrypted before the setting changes, so the cipher text is good and only the setting
        // can make the call fail.
        var cipher = V1.AesHelper.Encrypt(Encoding.UTF8.GetBytes(RuleTable));
        FrameworkSettings.Set(name, value);

        Assert.Null(V1.AesHelper.Decrypt(cipher));

        var line = Assert.Single(app.Logs.Entries).Message;
        Assert.StartsWith(prefix, line);
        Assert.Contains(name, line);
    }

    /// <summary>
    /// Encrypts under variations of the default key until decrypting with the default key leaves
    /// invalid padding. The search is needed because a wrong key can, by chance, produce an ending
    /// that looks valid.
    /// </summary>
    private static byte[] FindCipherTextWithInvalidPaddingUnderDefaults(byte[] plain)
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        var iv = Encoding.UTF8.GetBytes(FrameworkSettings.AesIV);
        var defaultKey = Encoding.UTF8.GetBytes(FrameworkSettings.AesKey);
        // Starts at 1 because 0 would leave the key unchanged and the padding valid.
        for (byte flip = 1; ; flip++)
        {
            aes.Key = defaultKey.Select(b => (byte)(b ^ flip)).ToArray();
            var cipher = aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
            aes.Key = defaultKey;
            // PaddingMode.None returns the raw last block; with PKCS7 a bad ending would throw
            // instead.
            var last = aes.DecryptCbc(cipher, iv, PaddingMode.None)[^16..];
            var pad = last[^1];
            // Valid means the last byte is n from 1 to 16 and the last n bytes all equal n, such
            // as 3, 3, 3. The range is tested first because a larger n would slice beyond the
            // block.
            var valid = pad is >= 1 and <= 16 && last[^pad..].All(b => b == pad);
            if (!valid)
            {
                return cipher;
            }
        }
    }
}
