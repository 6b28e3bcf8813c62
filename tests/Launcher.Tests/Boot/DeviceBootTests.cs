using Engine.App;
using QUARVEL.HotUpdate;

namespace Launcher.Tests.Boot;

/// <summary>A boot on the emulated device: the store under the SDK's internal folder, events through the SDK.</summary>
public sealed class DeviceBootTests : IDisposable
{
    private readonly LauncherApp device = new(platform: RuntimePlatform.Android);

    public void Dispose() => device.Dispose();

    [Fact]
    public void A_stored_copy_that_fails_to_load_is_reported_through_both_sdk_channels()
    {
        Assert.StartsWith(Path.Combine(device.App.Root, "Device"), device.InternalPath);
        device.WriteStored(HotUpdateManager.Encrypt(new byte[100], false));
        var sdk = device.Sdk!;
        sdk.ClearCalls();

        BootSceneBuilder.Build();
        Assert.True(device.App.WaitUntil(() =>
            device.App.Logs.Contains(GameAssemblyBuilder.EntryLogPrefix + LauncherApp.PackagedStamp)));

        var events = sdk.Calls.Where(c => c.Method is "TGE" or "AoDE" && c.Argument<string>(0) == "gga_load_dll_error").ToArray();
        Assert.Equal(new[] { "TGE", "AoDE" }, events.Select(c => c.Method));
        Assert.All(events, c => Assert.Equal("gga_load_dll_error", c.Argument<string>(0)));
        Assert.Equal(events[0].Argument<string>(1), events[1].Argument<string>(1));
        Assert.Contains("\"file\": \"GameMain\"", events[0].Argument<string>(1));
        Assert.NotEmpty(sdk.CallsTo("GInPth"));
        Assert.True(File.Exists(device.StoredPath));
        Assert.Equal("25#" + device.PackagedSha, Preferences.GetString("GameMain"));
    }
}
