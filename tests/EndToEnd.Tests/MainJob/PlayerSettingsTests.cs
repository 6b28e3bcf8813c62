using CDNConfig;
using Player.Settings;
using QUARVEL.HotUpdate;
using QUARVEL.QVSDKFramework;
using QVGameFramework.Core;
using Qv.Utils.DataSync;

namespace EndToEnd.Tests.MainJob;

/// <summary>The player's settings file over the launcher's and the framework's shipped settings.</summary>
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

    [Theory]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "ads": {} }""", "unknown section \"ads\"")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x", "CdnHost": "y" } }""", "'CdnHost' is not a launcher setting. Known settings: ")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": 5 } }""", "must be a JSON text")]
    [InlineData("""[ "launcher" ]""", "must hold a JSON object")]
    [InlineData("""{ "launcher": """, "not valid JSON")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x", "AssemblyKey": "" } }""", "AssemblyKey must not be empty")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x", "IsLocalDebug": "yes" } }""", "IsLocalDebug must be \"true\" or \"false\", not \"yes\"")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x", "ConfigDownloadMode": "x" } }""", "ConfigDownloadMode must be an integer")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "framework": { "AesKey": "too short" } }""", "AesKey must be 32 bytes in UTF-8, not 9")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "framework": { "AesIV": "0123456789abcdef0" } }""", "AesIV must be 16 bytes in UTF-8, not 17")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "framework": { "AssetBundleKey": "" } }""", "AssetBundleKey must not be empty")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "sdkbridge": { "CryptoRfKey": "" } }""", "CryptoRfKey must not be empty")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "framework": { "UnzipMaxBytes": "0" } }""", "UnzipMaxBytes must be a whole number above zero, not '0'")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "framework": { "UnzipMaxRatio": "-2" } }""", "UnzipMaxRatio must be a whole number above zero, not '-2'")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "launcher": { "TesterDeviceIds": "y" } }""", "the section \"launcher\" is given more than once")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "sdkbridge": { "CryptoKey": "y" } }""", "'CryptoKey' is not a SDK bridge setting")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "datasync": { "ServerUrl": "y" } }""", "Unknown sync setting 'ServerUrl'")]
    [InlineData("""{ "launcher": { "TesterDeviceIds": "x" }, "datasync": { "RequestTimeoutSeconds": "0" } }""", "RequestTimeoutSeconds must be a whole number of seconds above 0")]
    public void A_faulty_file_is_refused_naming_the_fault_and_none_of_its_overrides_stay(string text, string message)
    {
        File.WriteAllText(file, text);
        var timeout = DataSyncSettings.Get(DataSyncSettings.RequestTimeoutSecondsName);

        var error = Assert.Throws<PlayerSettingsException>(() => PlayerSettings.Apply(file));

        Assert.Contains(file, error.Message);
        Assert.Contains(message, error.Message);
        Assert.DoesNotContain("(Parameter", error.Message);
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
