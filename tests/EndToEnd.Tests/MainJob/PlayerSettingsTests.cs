using CDNConfig;
using Player;
using Player.Settings;
using QUARVEL.HotUpdate;
using QUARVEL.QVSDKFramework;
using QVGameFramework.Core;
using Qv.Utils.DataSync;
using TestSupport;

namespace EndToEnd.Tests.MainJob;

/// <summary>The player's settings file over the shipped settings of its four sections.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), "gameshell-mainjob-tests", Guid.NewGuid().ToString("N") + ".json");

    public PlayerSettingsTests() => Directory.CreateDirectory(Path.GetDirectoryName(file)!);

    public void Dispose()
    {
        File.Delete(file);
        LauncherSettings.Reset();
        FrameworkSettings.Reset();
        SdkBridgeSettings.Reset();
        DataSyncSettings.Reset();
    }

    [Fact]
    public void The_file_overrides_the_settings_it_names_and_leaves_the_others_at_their_defaults()
    {
        var defaultToken = LauncherSettings.Get(CDNConfigHelper.TokenName);
        File.WriteAllText(file, """
            { "launcher": { "TesterDeviceIds": "device-a,device-b", "ConfigServiceUrl": "https://config.example.com/prod/readConfig" },
              "framework": { "ApiToken": "abcdefghijklmnopqrstu" }, "sdkbridge": { "CryptoRfKey": "Mn3$Qw8&Zx5*Rt1" } }
            """);

        PlayerSettings.Apply(file);

        Assert.Equal("device-a,device-b", LauncherSettings.Get(HotUpdateInfo.TesterDeviceIdsName));
        Assert.Equal("https://config.example.com/prod/readConfig", LauncherSettings.Get(CDNConfigHelper.ServerUrlName));
        Assert.Equal("abcdefghijklmnopqrstu", FrameworkSettings.ApiToken);
        Assert.Equal("Mn3$Qw8&Zx5*Rt1", SdkBridgeSettings.CryptoRfKey);
        Assert.Equal(defaultToken, LauncherSettings.Get(CDNConfigHelper.TokenName));
    }

    [Fact]
    public void The_shipped_file_and_a_missing_one_leave_every_default()
    {
        var defaults = LauncherSettings.Names.ToDictionary(n => n, LauncherSettings.Get);
        LauncherSettings.Set(HotUpdateInfo.TesterDeviceIdsName, "left over from an earlier start");

        PlayerSettings.Apply(PlayerSettings.DefaultPath);
        Assert.Equal(defaults, LauncherSettings.Names.ToDictionary(n => n, LauncherSettings.Get));

        PlayerSettings.Apply(file);
        Assert.Equal(defaults, LauncherSettings.Names.ToDictionary(n => n, LauncherSettings.Get));
    }

    /// <summary>Each section: how to read it, a free-text setting, one that must not be empty, one with a form.</summary>
    private sealed record Section(string Name, Func<string, string> Get, IReadOnlyCollection<string> Names, string Text, string Required,
        string? Formed, string? FormedValue, string? FormFault);

    private static readonly Section[] Sections =
    [
        new("launcher", LauncherSettings.Get, LauncherSettings.Names, HotUpdateInfo.TesterDeviceIdsName, LauncherSettings.AssemblyKeyName,
            HotUpdateInfo.IsLocalDebugName, "yes", "must be \"true\" or \"false\", not \"yes\""),
        new("framework", FrameworkSettings.Get, FrameworkSettings.Names, FrameworkSettings.ApiTokenName, FrameworkSettings.AssetBundleKeyName,
            FrameworkSettings.UnzipMaxRatioName, "-2", "must be a whole number above zero, not \"-2\""),
        new("datasync", DataSyncSettings.Get, DataSyncSettings.Names, DataSyncSettings.ServerUrlsName, DataSyncSettings.TokenName,
            DataSyncSettings.RequestTimeoutSecondsName, "0", "must be a whole number from 1 to 2147483647, not \"0\""),
        new("sdkbridge", SdkBridgeSettings.Get, SdkBridgeSettings.Names, SdkBridgeSettings.CryptoRfKeyName, SdkBridgeSettings.CryptoRfKeyName, null, null, null),
    ];

    /// <summary>The same mistakes in every section: (section, the section's object in the file, the message after the file's path).</summary>
    public static TheoryData<string, string, string> SectionMistakes()
    {
        var mistakes = new TheoryData<string, string, string>();
        foreach (var section in Sections)
        {
            var s = section.Name;
            mistakes.Add(s, """{ "No\nSuch": "x" }""",
                $"Unknown {s} setting \"No\\nSuch\"; the {s} settings are {string.Join(", ", section.Names)}.");
            mistakes.Add(s, $$"""{ "{{section.Text}}": 5 }""", $"The {s} setting \"{section.Text}\" must be a JSON text, not Number.");
            mistakes.Add(s, $$"""{ "{{section.Text}}": null }""", $"The {s} setting \"{section.Text}\" must be a JSON text, not Null.");
            mistakes.Add(s, "\"x\"", $"The {s} settings must be a JSON object of texts, not String.");
            mistakes.Add(s, $$"""{ "{{section.Required}}": "" }""", $"The {s} setting \"{section.Required}\" must not be empty.");
            if (section.Formed != null)
            {
                mistakes.Add(s, $$"""{ "{{section.Formed}}": "{{section.FormedValue}}" }""", $"The {s} setting \"{section.Formed}\" {section.FormFault}.");
            }
        }

        return mistakes;
    }

    [Theory]
    [MemberData(nameof(SectionMistakes))]
    public void A_mistake_stops_the_player_with_the_same_code_and_form_of_message_in_every_section(string section, string value, string message)
    {
        // Another section's override comes first: a refused file leaves none of it in force.
        var other = Sections[(Array.FindIndex(Sections, s => s.Name == section) + 1) % Sections.Length];
        var otherDefault = other.Get(other.Text);
        File.WriteAllText(file, $$"""{ "{{other.Name}}": { "{{other.Text}}": "left over" }, "{{section}}": {{value}} }""");
        using var app = new TestApp();
        var options = PlayerOptions.Parse(["--headless", "--frames", "1", "--data-dir", Path.Combine(app.Root, "player")]);
        var errors = new StringWriter();

        var exit = new PlayerHost(options, _ => { }, settingsPath: file).Run(errors);

        Assert.Equal(PlayerHost.ExitFailed, exit);
        Assert.Equal($"player: {file}: {message}{Environment.NewLine}", errors.ToString());
        Assert.Equal(otherDefault, other.Get(other.Text));
    }

    [Theory]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "ads": {} }""", "unknown section \"ads\"")]
    [InlineData("""{ "ads\nlauncher": {} }""", "unknown section \"ads\\nlauncher\"")]
    [InlineData("""[ "launcher" ]""", "must hold a JSON object")]
    [InlineData("""{ "launcher": """, "not valid JSON")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x", "ConfigDownloadMode": "x" } }""", "The launcher setting \"ConfigDownloadMode\" must be an integer, not \"x\".")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "framework": { "AesKey": "too short" } }""", "The framework setting \"AesKey\" must be 32 bytes in UTF-8, not 9.")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "framework": { "AesIV": "0123456789abcdef0" } }""", "The framework setting \"AesIV\" must be 16 bytes in UTF-8, not 17.")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "framework": { "UnzipMaxBytes": "0" } }""", "The framework setting \"UnzipMaxBytes\" must be a whole number above zero, not \"0\".")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "launcher": { "TesterDeviceIds": "y" } }""", "the section \"launcher\" is given more than once")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "datasync": { "RequestTimeoutSeconds": "99999999999" } }""", "not \"99999999999\"")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "datasync": { "PlainHttpHosts": "lan.example,http://nas:80" } }""",
        "The datasync setting \"PlainHttpHosts\" must name hosts without scheme or port, not \"http://nas:80\".")]
    public void A_faulty_file_is_refused_naming_the_fault_and_none_of_its_overrides_stay(string text, string message)
    {
        File.WriteAllText(file, text);
        var timeout = DataSyncSettings.Get(DataSyncSettings.RequestTimeoutSecondsName);

        var error = Assert.Throws<PlayerSettingsException>(() => PlayerSettings.Apply(file));

        Assert.Contains(file, error.Message);
        Assert.Contains(message, error.Message);
        Assert.Equal("", LauncherSettings.Get(HotUpdateInfo.TesterDeviceIdsName));
        Assert.Equal(timeout, DataSyncSettings.Get(DataSyncSettings.RequestTimeoutSecondsName));
    }

    [Fact]
    public void A_settings_file_that_is_a_folder_is_refused()
    {
        var folder = Path.ChangeExtension(file, ".folder");
        Directory.CreateDirectory(folder);
        try
        {
            var error = Assert.Throws<PlayerSettingsException>(() => PlayerSettings.Apply(folder));
            Assert.Equal(folder + " is a folder, not a settings file; remove it or put the settings file there.", error.Message);
        }
        finally
        {
            Directory.Delete(folder);
        }
    }
}
