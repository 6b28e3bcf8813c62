using System.Globalization;
using Device;
using Device.Sdk;
using Engine.App;
using Engine.Logging;
using Engine.Scene;
using Engine.UI;
using QUARVEL.HotUpdate;

namespace Player.Tests;

/// <summary>The sample game asks the ad policy, over the rule table it ships, before its interstitial.</summary>
public class GameAdPolicyTests
{
    private static string Today => DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Stored as if one interstitial of the first day's rule 1#0 had been shown today: the next is skipped.</summary>
    private static void SeedOneShownToday()
    {
        Preferences.SetString("gamemain_first_date", DateTime.Now.AddMinutes(-5).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        Preferences.SetString("qvadstool_inter_daymax_count_reset", Today);
        Preferences.SetInt("qvadstool_rule_id", 1);
        Preferences.SetInt("qvadstool_inter_count", 1);
        Preferences.SetInt("qvadstool_inter_daymax_count", 1);
    }

    private static string Answer() => SceneObject.Find("GameMain/AdAnswer")!.GetComponent<UIText>()!.Text;

    [Theory]
    [InlineData(false, "allowed", 0)] // first launch: the first day's rule 1#0 allows the first opportunity; no ad on the desktop
    [InlineData(true, "skipped", 2)] // its second part skips, and the skip advances the pattern
    public void The_first_screen_shows_the_policys_answer(bool seeded, string shown, int storedCount)
    {
        using var shell = new ShellApp();
        if (seeded)
        {
            SeedOneShownToday();
        }

        BootSceneBuilder.Build();

        Assert.True(shell.RunUntil(() => shell.Logs.Contains("GameMain: first screen ready")), string.Join("\n", shell.Logs.Messages));
        Assert.Equal($"Interstitial: {shown} by the ad rules", Answer());
        Assert.Contains($"GameMain: the ad policy {(seeded ? "skips" : "allows")} the interstitial", shell.InfoLines);
        Assert.Contains(shell.InfoLines, l => l.StartsWith(
            seeded ? "GameMain: ad event gga_interstitial_skip itemId=1" : "GameMain: ad event gga_interstitial_rule itemId=1, ecpm=8",
            StringComparison.Ordinal));
        Assert.Equal(storedCount, Preferences.GetInt("qvadstool_inter_count"));
        Assert.Equal(Today, Preferences.GetString("qvadstool_inter_daymax_count_reset"));
        Assert.NotEqual("", Preferences.GetString("gamemain_first_date"));
        Assert.DoesNotContain(shell.Logs.MessagesAt(LogLevel.Error), m => m.Contains("QVAdsHelper", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_device_an_allowed_interstitial_is_shown_and_reported_to_the_policy()
    {
        using var shell = new ShellApp(RuntimePlatform.Android);
        BootSceneBuilder.Build();

        Assert.True(shell.RunUntil(() => shell.Logs.Contains("GameMain: interstitial closed")), string.Join("\n", shell.Logs.Messages));

        Assert.Equal("Interstitial: allowed by the ad rules", Answer());
        Assert.Equal(1, Preferences.GetInt("qvadstool_inter_count"));
        Assert.Equal(1, Preferences.GetInt("qvadstool_inter_daymax_count"));
    }

    [Fact]
    public void On_a_device_a_skipped_interstitial_is_fetched_but_never_shown()
    {
        using var shell = new ShellApp(RuntimePlatform.Android);
        SeedOneShownToday();
        BootSceneBuilder.Build();

        Assert.True(shell.RunUntil(() => shell.Logs.Contains("GameMain: ad fetched (interstitial)")), string.Join("\n", shell.Logs.Messages));
        shell.App.RunFrames(30);

        Assert.Equal("Interstitial: skipped by the ad rules", Answer());
        var sdk = DeviceClasses.Get<QVSDKStandIn>();
        Assert.Single(sdk.CallsTo("iIWA"));
        Assert.Empty(sdk.CallsTo("shIWA"));
        Assert.DoesNotContain("GameMain: interstitial shown", shell.InfoLines);
        Assert.Equal(1, Preferences.GetInt("qvadstool_inter_daymax_count"));
    }
}
