using Engine.App;
using Engine.Logging;
using QUARVEL.HotUpdate;
using TestSupport;

namespace Launcher.Tests.Config;

public class RolloutGateTests
{
    [Theory]
    [InlineData("", "fr-FR", true)]
    [InlineData(null, "fr-FR", true)]
    [InlineData("ALL", "fr-FR", true)]
    [InlineData("US#ALL", "fr-FR", true)]
    [InlineData("###", "fr-FR", true)]
    [InlineData("US#DE", "de-DE", true)]
    [InlineData("US#DE", "en-US", true)]
    [InlineData("US#DE", "fr-FR", false)]
    [InlineData("#DE#", "de-DE", true)]
    [InlineData("de", "de-DE", false)]
    [InlineData("all", "de-DE", false)]
    [InlineData("US#DE", "", false)]
    [InlineData("US#DE", "de", false)]
    public void The_country_gate_compares_the_current_cultures_region(string? countries, string culture, bool passes)
    {
        using var fixture = new RolloutFixture();
        using var scope = new CultureScope(culture);

        Assert.Equal(passes, HotUpdateInfo.CheckCountry(countries));
    }

    [Fact]
    public void A_roll_is_drawn_once_per_expected_version_and_stored_across_launches()
    {
        using var fixture = new RolloutFixture();

        HotUpdateInfo.CheckPercent("GameMain", 25, 50);
        var first = StoredRolls();
        var roll = Assert.Single(first);
        Assert.Equal(("GameMain", 25), (roll.Name, roll.Version));
        Assert.InRange(roll.Roll, 0, 99);
        Assert.Equal($"GameMain&25&{roll.Roll}|", Preferences.GetString("HotUpdatePercent"));
        Assert.Contains("HotUpdate percent is : " + roll.Roll, fixture.App.Logs.Messages);

        // Another configuration, a later launch: the same roll decides.
        fixture.Relaunch();
        Assert.Equal(roll.Roll < 80, HotUpdateInfo.CheckPercent("GameMain", 25, 80));
        Assert.Equal(first, StoredRolls());

        // A second assembly adds its own entry after the first.
        HotUpdateInfo.CheckPercent("GameData", 3, 10);
        Assert.Equal(new[] { "GameMain", "GameData" }, StoredRolls().Select(r => r.Name));
        Assert.EndsWith("|", Preferences.GetString("HotUpdatePercent"));

        // A new expected version draws again, in place.
        HotUpdateInfo.CheckPercent("GameMain", 26, 10);
        var renewed = StoredRolls();
        Assert.Equal(("GameMain", 26), (renewed[0].Name, renewed[0].Version));
        Assert.Equal("GameData", renewed[1].Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Percent_100_always_passes_and_0_never_whatever_the_roll(int seed)
    {
        using var fixture = new RolloutFixture(randomSeed: seed);

        Assert.True(HotUpdateInfo.CheckPercent("GameMain", 25, 100));
        Assert.True(HotUpdateInfo.CheckPercent("GameMain", 25, 250));
        Assert.False(HotUpdateInfo.CheckPercent("GameMain", 25, 0));
        Assert.False(HotUpdateInfo.CheckPercent("GameMain", 25, -5));
    }

    [Fact]
    public void A_stored_roll_below_or_at_the_percentage_decides_the_gate()
    {
        using var fixture = new RolloutFixture();
        Preferences.SetString("HotUpdatePercent", "GameMain&25&37|");

        Assert.False(HotUpdateInfo.CheckPercent("GameMain", 25, 37));
        Assert.True(HotUpdateInfo.CheckPercent("GameMain", 25, 38));
        Assert.Equal("GameMain&25&37|", Preferences.GetString("HotUpdatePercent"));
    }

    [Fact]
    public void Bad_stored_entries_are_dropped_and_the_others_kept()
    {
        using var fixture = new RolloutFixture();
        Preferences.SetString("HotUpdatePercent", "A&1|B&2&x|C&3&40||A&1&2|C&9&9|");

        HotUpdateInfo.InitPercentDictionary();

        Assert.Equal(new[] { ("C", 3, 40), ("A", 1, 2) },
            HotUpdateInfo.percentDictionary!.Select(e => (e.Key, e.Value.Key, e.Value.Value)));
        var errors = fixture.App.Logs.MessagesAt(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("HotUpdatePercent load failed:", e));
        Assert.Contains("FormatException", errors[0]);
    }

    [Theory]
    [InlineData("tester-1", "tester-1,tester-2", true)]
    [InlineData("tester-2", " tester-1 , tester-2 ", true)]
    [InlineData("Tester-1", "tester-1", false)]
    [InlineData("someone", "", false)]
    public void Test_devices_are_the_ones_in_the_tester_setting(string deviceId, string testers, bool isTester)
    {
        using var fixture = new RolloutFixture(deviceId);
        LauncherSettings.Set(HotUpdateInfo.TesterDeviceIdsName, testers);

        Assert.Equal(isTester, HotUpdateInfo.CheckWhiteList());
    }

    [Fact]
    public void Configuration_addresses_follow_the_mode_and_the_cdn_origin_setting()
    {
        using var fixture = new RolloutFixture();
        LauncherSettings.Set(HotUpdateInfo.CdnOriginName, "https://cdn.test.example/");

        Assert.False(HotUpdateInfo.isLocalDebug);
        Assert.Equal(1, HotUpdateInfo.ConfigDownloadMode);
        Assert.Equal("HotUpdateConfig2_android.csv", HotUpdateInfo.GetConfigUrl());
        Assert.Equal("https://cdn.test.example/prod/hotfix_android/HotUpdateConfig2_android.csv",
            HotUpdateInfo.GetNormalDownloadConfigUrl());

        HotUpdateInfo.isLocalDebug = true;
        LauncherSettings.Set(HotUpdateInfo.LocalDebugHostName, "10.0.0.5:8080");
        const string local = "http://10.0.0.5:8080/brightQuay/hotfix_android/HotUpdateConfig2_android.csv";
        Assert.Equal(local, HotUpdateInfo.GetConfigUrl());
        Assert.Equal(local, HotUpdateInfo.GetNormalDownloadConfigUrl());
    }

    [Theory]
    [InlineData("https://cdn.example.com/a.zip", false, true)]
    [InlineData("http://127.0.0.1:5000/a.zip", false, true)]
    [InlineData("http://localhost:5000/a.zip", false, true)]
    [InlineData("http://[::1]:5000/a.zip", false, true)]
    [InlineData("http://cdn.example.com/a.zip", false, false)]
    [InlineData("http://cdn.example.com/a.zip", true, true)]
    [InlineData("ftp://cdn.example.com/a.zip", true, false)]
    [InlineData("file:///tmp/a.zip", true, false)]
    [InlineData("not a url", false, false)]
    [InlineData("", false, false)]
    public void Downloads_need_https_unless_loopback_or_development_mode(string url, bool development, bool allowed)
    {
        using var fixture = new RolloutFixture();
        HotUpdateInfo.isLocalDebug = development;

        Assert.Equal(allowed, HotUpdateInfo.IsAllowedDownloadAddress(url, out var reason));
        Assert.Equal(allowed, reason.Length == 0);
    }

    private static List<(string Name, int Version, int Roll)> StoredRolls()
    {
        HotUpdateInfo.percentDictionary = null;
        HotUpdateInfo.InitPercentDictionary();
        return HotUpdateInfo.percentDictionary!.Select(e => (e.Key, e.Value.Key, e.Value.Value)).ToList();
    }
}
