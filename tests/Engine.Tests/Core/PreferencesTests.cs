/*
 * Checks that preferences reach the disk with every change and come back after a restart,
 * including when the file is damaged or cannot be written. Preferences are static, so a test
 * imitates a restart by calling AppInfo.Configure again with the same environment, which drops the
 * values in memory and reads the file anew. Tests that prepare a file by hand must also call it
 * before they read.
 */
using Engine.App;
using Engine.Logging;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void Values_survive_a_restart_and_are_written_atomically()
    {
        // No save call follows: setting a value has to write the file by itself, or the restart
        // below would lose it.
        Preferences.SetString("HotUpdatePercent", "GameMain:37");
        Preferences.SetInt("launches", 3);

        // A restart: the process forgets its memory and reads the file again.
        AppInfo.Configure(app.Environment);

        Assert.Equal("GameMain:37", Preferences.GetString("HotUpdatePercent"));
        Assert.Equal(3, Preferences.GetInt("launches"));
        Assert.Equal("fallback", Preferences.GetString("missing", "fallback"));
        // The values go through a temporary file beside the real one, and none may be left behind
        // after a successful write.
        Assert.False(File.Exists(Preferences.FilePath + ".tmp"));
    }

    [Fact]
    public void Texts_that_need_escaping_survive_a_restart_in_the_file_form_the_serializer_writes()
    {
        const string key = "name \"quoted\" \\ <tag>&";
        const string value = "line one\nline two\t你好 \U0001F600 \u0001";
        Preferences.SetString(key, value);
        Preferences.SetInt("launches", -7);

        // The whole file is compared as text, so the order of Strings before Ints, the indentation
        // and the serializer's default escaping are all part of the expected format.
        var expected = System.Text.Json.JsonSerializer.Serialize(
            new { Strings = new Dictionary<string, string> { [key] = value }, Ints = new Dictionary<string, int> { ["launches"] = -7 } },
            new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        Assert.Equal(expected, File.ReadAllText(Preferences.FilePath));
        AppInfo.Configure(app.Environment);
        Assert.Equal(value, Preferences.GetString(key));
        Assert.Equal(-7, Preferences.GetInt("launches"));
    }

    [Fact]
    public void A_damaged_file_gives_empty_preferences_and_an_error_line()
    {
        File.WriteAllText(Preferences.FilePath, "{ not json");
        AppInfo.Configure(app.Environment);

        Assert.Equal(0, Preferences.GetInt("launches"));
        Assert.Contains(app.Logs.Entries, e => e.Message.Contains("unreadable"));
        // The damaged file must not block later saves: this write replaces it, and the value is
        // there after another restart.
        Preferences.SetInt("launches", 1);
        AppInfo.Configure(app.Environment);
        Assert.Equal(1, Preferences.GetInt("launches"));
    }

    [Fact]
    public void A_write_the_disk_refuses_keeps_the_values_in_memory_until_a_later_save_succeeds()
    {
        // A folder where the temporary file goes makes every save fail, as a full disk would.
        var blocker = Preferences.FilePath + ".tmp";
        Directory.CreateDirectory(blocker);

        Preferences.SetString("HotUpdatePercent", "GameMain:37");

        Assert.Equal("GameMain:37", Preferences.GetString("HotUpdatePercent"));
        Assert.Contains(app.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Preferences could not be written to " + Preferences.FilePath));
        Assert.False(File.Exists(Preferences.FilePath));

        Directory.Delete(blocker);
        // Setting a different key saves the complete set, so the string refused earlier reaches
        // the disk along with this number.
        Preferences.SetInt("launches", 3);
        AppInfo.Configure(app.Environment);
        Assert.Equal("GameMain:37", Preferences.GetString("HotUpdatePercent"));
        Assert.Equal(3, Preferences.GetInt("launches"));
    }

    /// <summary>
    /// The first case has null in place of both maps; the second has a null entry and no Ints at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("""{ "Strings": null, "Ints": null }""")]
    [InlineData("""{ "Strings": { "gone": null, "kept": "yes" } }""")]
    public void A_file_with_nulls_where_values_belong_keeps_preferences_working(string text)
    {
        File.WriteAllText(Preferences.FilePath, text);
        AppInfo.Configure(app.Environment);

        Assert.Equal("fallback", Preferences.GetString("gone", "fallback"));
        // A stored null counts as no value: the key is reported missing and reads give the
        // fallback.
        Assert.False(Preferences.HasKey("gone"));
        // Works only if a usable map stands in for the null or absent Ints.
        Preferences.SetInt("launches", 1);
        Assert.Equal(1, Preferences.GetInt("launches"));
        // Only the second case holds "kept"; in the first, the read without a fallback gives an
        // empty string.
        Assert.Equal(text.Contains("kept") ? "yes" : "", Preferences.GetString("kept"));
    }

    /// <summary>
    /// DeleteKey is not told the kind, so it has to find "a" among the numbers and "b" among the
    /// texts.
    /// </summary>
    [Fact]
    public void Delete_removes_a_key_of_either_kind()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetString("b", "x");
        Preferences.DeleteKey("a");
        Preferences.DeleteKey("b");

        Assert.False(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("b"));
    }
}
