using System.Text.Json;
using Device;
using Device.Sdk;
using Engine.App;
using Engine.Logging;
using Engine.Native;
using QUARVEL.HotUpdate;
using TestSupport;

namespace Launcher.Tests.Native;

/// <summary>The launcher's analytics events on both profiles: the emulated device's SDK, and the desktop's engine log.</summary>
public sealed class LauncherEventTests
{
    private const string LoadError = "System.BadImageFormatException: \"GameMain\" is not an assembly.\n   at Loader.Load()";

    public enum Send
    {
        ConfigDownload,
        DllStart,
        DllSuccess,
        DllFail,
        DllTimeOut,
        LoadError,
    }

    /// <summary>Sends one event the way the launcher does; returns its name and the properties it must carry.</summary>
    private static (string Name, Dictionary<string, string> Properties) SendOne(Send send)
    {
        switch (send)
        {
            case Send.ConfigDownload:
                HotUpdateManager.SendEvent("gga_download_hu_config");
                return ("gga_download_hu_config", new());
            case Send.DllStart:
                HotUpdateManager.SendStartDownloadDllEvent("GameMain");
                return ("gga_dll", new() { ["file"] = "GameMain" });
            case Send.DllSuccess:
                HotUpdateManager.SendSuccessDownloadDllEvent("GameMain");
                return ("gga_dll_success", new() { ["file"] = "GameMain" });
            case Send.DllFail:
                HotUpdateManager.SendFailDownloadDllEvent("GameMain", "HTTP/1.1 404 Not Found");
                return ("gga_dll_fail", new() { ["file"] = "GameMain", ["error"] = "HTTP/1.1 404 Not Found" });
            case Send.DllTimeOut:
                HotUpdateManager.SendTimeOutDownloadDllEvent("GameMain");
                return ("gga_dll_time_out", new() { ["file"] = "GameMain" });
            default:
                HotUpdateManager.SendEvent("gga_load_dll_error", new[] { "file", "error" }, new[] { "GameMain", LoadError });
                return ("gga_load_dll_error", new() { ["file"] = "GameMain", ["error"] = LoadError });
        }
    }

    private static void AssertProperties(Dictionary<string, string> expected, string text)
    {
        if (expected.Count == 0)
        {
            Assert.Equal("", text);
            return;
        }

        var parsed = JsonDocument.Parse(text).RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        Assert.Equal<IEnumerable<string>>(expected.Keys, parsed.Keys);
        Assert.All(expected, pair => Assert.Equal(pair.Value, parsed[pair.Key]));
    }

    [Theory]
    [InlineData(Send.ConfigDownload)]
    [InlineData(Send.DllStart)]
    [InlineData(Send.DllSuccess)]
    [InlineData(Send.DllFail)]
    [InlineData(Send.DllTimeOut)]
    [InlineData(Send.LoadError)]
    public void On_the_device_each_event_goes_by_TGE_then_AoDE_with_the_same_name_and_text(Send send)
    {
        using var app = new TestApp(RuntimePlatform.Android);
        var sdk = new QVSDKStandIn(new DeviceSettings { DataFolder = Path.Combine(app.Root, "Device") });
        DeviceClasses.Register(sdk);

        var (name, properties) = SendOne(send);

        Assert.Equal(new[] { "TGE", "AoDE" }, sdk.Calls.Select(c => c.Method));
        Assert.All(sdk.Calls, call => Assert.Equal(name, call.Arguments[0]));
        var text = Assert.IsType<string>(sdk.Calls[0].Arguments[1]);
        Assert.Equal(text, sdk.Calls[1].Arguments[1]);
        AssertProperties(properties, text);
        Assert.StartsWith(properties.Count == 0 ? "" : "{", text);

        var lines = File.ReadAllLines(sdk.AnalyticsLogPath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "TGE", "AoDE" }, lines.Select(l => l.GetProperty("channel").GetString()));
        Assert.All(lines, l => Assert.Equal(text, l.GetProperty("properties").GetString()));
    }

    [Fact]
    public void The_download_start_event_carries_exactly_the_one_file_property()
    {
        using var app = new TestApp(RuntimePlatform.Android);
        var sdk = new QVSDKStandIn(new DeviceSettings { DataFolder = Path.Combine(app.Root, "Device") });
        DeviceClasses.Register(sdk);

        HotUpdateManager.SendStartDownloadDllEvent("GameMain");

        Assert.All(sdk.Calls, call => Assert.Equal(new object?[] { "gga_dll", "{\"file\": \"GameMain\"}" }, call.Arguments));
    }

    [Fact]
    public void Events_from_another_thread_reach_the_device_because_the_thread_is_attached_first()
    {
        using var app = new TestApp(RuntimePlatform.Android);
        var sdk = new QVSDKStandIn(new DeviceSettings { DataFolder = Path.Combine(app.Root, "Device") });
        DeviceClasses.Register(sdk);
        Exception? failure = null;

        var worker = new Thread(() =>
        {
            try
            {
                HotUpdateManager.SendTimeOutDownloadDllEvent("GameMain");
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        worker.Join();

        Assert.Null(failure);
        Assert.Equal(new[] { "TGE", "AoDE" }, sdk.Calls.Select(c => c.Method));
    }

    [Theory]
    [InlineData(Send.ConfigDownload)]
    [InlineData(Send.DllFail)]
    [InlineData(Send.LoadError)]
    public void On_the_desktop_each_event_is_one_log_line_per_channel_in_the_same_order(Send send)
    {
        using var app = new TestApp(RuntimePlatform.Desktop);
        // A registered class stays out of reach off the device profile.
        var sdk = new QVSDKStandIn(new DeviceSettings { DataFolder = Path.Combine(app.Root, "Device") });
        DeviceClasses.Register(sdk);

        var (name, properties) = SendOne(send);

        Assert.Empty(sdk.Calls);
        var lines = app.Logs.MessagesAt(LogLevel.Info);
        Assert.Equal(2, lines.Count);
        var text = properties.Count == 0 ? "" : lines[0]["TGE ".Length..][(name.Length + 1)..];
        Assert.Equal(properties.Count == 0 ? $"TGE {name}" : $"TGE {name} {text}", lines[0]);
        Assert.Equal(properties.Count == 0 ? $"AoDE {name}" : $"AoDE {name} {text}", lines[1]);
        AssertProperties(properties, text);
    }

    [Fact]
    public void The_device_identifier_and_internal_path_come_from_the_sdk_on_the_device_and_are_asked_anew()
    {
        using var app = new TestApp(RuntimePlatform.Android);
        var sdk = new QVSDKStandIn(new DeviceSettings { DataFolder = Path.Combine(app.Root, "Device"), DeviceId = "device-42" });
        DeviceClasses.Register(sdk);

        Assert.Equal("device-42", HotUpdateManager.getDeviceID());
        Assert.Equal("device-42", HotUpdateManager.getDeviceID());
        var path = HotUpdateManager.GetInternalPath();

        Assert.Equal(2, sdk.CallsTo("gDID").Count);
        Assert.Equal(sdk.InternalPath, path);
        Assert.False(path.EndsWith('/'));
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void On_the_desktop_the_identifier_is_the_engine_s_and_the_internal_path_the_persistent_folder()
    {
        using var app = new TestApp(RuntimePlatform.Desktop);

        Assert.Equal(app.Environment.DeviceUniqueIdentifier, HotUpdateManager.getDeviceID());
        var path = HotUpdateManager.GetInternalPath();
        Assert.Equal(Path.TrimEndingDirectorySeparator(app.Environment.PersistentDataPath), path);
        Assert.True(Directory.Exists(path));
        Assert.Null(HotUpdateManager.getAndroidJavaClass());
    }
}
