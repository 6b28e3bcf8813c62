/*
 * Boots the scene in a ShellApp and reads the log to check whether the game's first screen shows
 * an interstitial. With the Android platform the test also inspects the calls recorded by
 * QVSDKStandIn; with the default shell it checks that the ad lines are absent. RunUntil drives the
 * app forward, so the log and call checks have to come after it.
 */
using Device;
using Device.Sdk;
using Engine.App;
using QUARVEL.HotUpdate;

namespace Player.Tests;

public sealed class GameInterstitialTests
{
    private static readonly string[] AdLines =
    [
        "GameMain: ad fetched (interstitial)",
        "GameMain: interstitial shown",
        "GameMain: interstitial closed",
    ];

    [Fact]
    public void On_a_device_the_first_screen_shows_an_interstitial_through_the_sdk()
    {
        using var shell = new ShellApp(RuntimePlatform.Android);
        BootSceneBuilder.Build();

        Assert.True(shell.RunUntil(() => shell.Logs.Contains("GameMain: interstitial closed")), string.Join("\n", shell.Logs.Messages));

        var sdk = DeviceClasses.Get<QVSDKStandIn>();
        Assert.Equal([54, 53, 6, 7, 50], sdk.CallsTo("sbUCBFns").Select(c => c.Argument<int>(0)));
        Assert.All(sdk.CallsTo("sbUCBFns"), c => Assert.Equal("GameMain", c.Argument<string>(1)));
        Assert.Equal(["gamemain-first-screen"], Assert.Single(sdk.CallsTo("iIWA")).Argument<string[]>(0));
        Assert.Single(sdk.CallsTo("shIWA"));
        // Other info lines are dropped by exact match, so comparing the first three that remain
        // with AdLines checks their order too; a line repeated among those three would fail.
        var shown = shell.InfoLines.Where(l => AdLines.Contains(l)).Take(3);
        Assert.Equal(AdLines, shown);
    }

    [Fact]
    public void On_the_desktop_the_first_screen_shows_no_ad()
    {
        using var shell = new ShellApp();
        BootSceneBuilder.Build();

        Assert.True(shell.RunUntil(() => shell.Logs.Contains("GameMain: first screen ready")));
        // Five further frames give a late ad line the chance to reach the log before its absence
        // is checked.
        shell.App.RunFrames(5);

        // The ad policy is asked on the desktop too; only the SDK's ad lines must be missing.
        Assert.DoesNotContain(shell.Logs.Messages, l => l.StartsWith("GameMain: interstitial", StringComparison.Ordinal)
            || l.StartsWith("GameMain: ad fetched", StringComparison.Ordinal));
        Assert.DoesNotContain(shell.Logs.Messages, l => l.Contains("CorvantisIAPSDK"));
    }
}
