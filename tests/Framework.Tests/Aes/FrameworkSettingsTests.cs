/*
 * Checks the static store of named settings: its shipped defaults, overriding them from JSON text
 * or by name, and how bad input is refused. The values are shared by the whole process, so Dispose
 * resets them after each test.
 */
using QVGameFramework.Core;

namespace Framework.Tests.Aes;

public sealed class FrameworkSettingsTests : IDisposable
{
    public void Dispose() => FrameworkSettings.Reset();

    [Fact]
    public void Shipped_defaults_hold_a_32_byte_key_and_a_16_byte_iv()
    {
        // Counted in UTF-8 bytes, not characters, because the AES helper uses the encoded text as
        // key and IV.
        Assert.Equal(32, System.Text.Encoding.UTF8.GetByteCount(FrameworkSettings.AesKey));
        Assert.Equal(16, System.Text.Encoding.UTF8.GetByteCount(FrameworkSettings.AesIV));
        Assert.Contains(FrameworkSettings.AesKeyName, FrameworkSettings.Names);
    }

    [Fact]
    public void Apply_overrides_only_the_named_settings_and_reset_restores_the_defaults()
    {
        var defaultKey = FrameworkSettings.AesKey;
        var defaultIv = FrameworkSettings.AesIV;

        FrameworkSettings.Apply("""{"AesIV": "ivivivivivivivii"}""");

        Assert.Equal("ivivivivivivivii", FrameworkSettings.AesIV);
        Assert.Equal(defaultKey, FrameworkSettings.AesKey);
        FrameworkSettings.Reset();
        Assert.Equal(defaultIv, FrameworkSettings.AesIV);
    }

    /// <summary>
    /// In order: a misspelt name, a number where text is needed, an array, and text cut off after
    /// the colon.
    /// </summary>
    [Theory]
    [InlineData("""{"AesKy": "x"}""", "Unknown framework setting \"AesKy\"")]
    [InlineData("""{"AesIV": 16}""", "must be a JSON text")]
    [InlineData("""["AesIV"]""", "must be a JSON object")]
    [InlineData("""{"AesIV": """, "not valid JSON")]
    public void Refused_settings_text_changes_nothing(string json, string messagePart)
    {
        var before = FrameworkSettings.AesIV;

        // Assert.Throws wants the exact type, so a JSON parser's own exception must not escape
        // from Apply.
        var error = Assert.Throws<FormatException>(() => FrameworkSettings.Apply(json));

        Assert.Contains(messagePart, error.Message);
        Assert.Equal(before, FrameworkSettings.AesIV);
    }

    [Fact]
    public void Unknown_names_are_refused_with_the_known_list()
    {
        // Set and Get refuse an unknown name with different exception types; the message from Set
        // also lists a valid name.
        var error = Assert.Throws<ArgumentException>(() => FrameworkSettings.Set("BundleKey", "x"));
        Assert.Contains("AesKey", error.Message);
        Assert.Throws<KeyNotFoundException>(() => FrameworkSettings.Get("BundleKey"));
    }
}
