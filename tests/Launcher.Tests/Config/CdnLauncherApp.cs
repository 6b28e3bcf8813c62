using System.IO.Compression;
using Engine.Logging;
using Launcher.Tests.Boot;
using QUARVEL.HotUpdate;
using TestSupport;

namespace Launcher.Tests.Config;

/// <summary>
/// An installed app (packaged GameMain) with a loopback CDN as its CDN origin: publishes configuration
/// rows and assembly archives, boots the boot scene and reads back the events sent and the entry that ran.
/// </summary>
internal sealed class CdnLauncherApp : IDisposable
{
    public const float ShortFrame = 1f / 240f;

    public const string ConfigPath = "/prod/hotfix_android/HotUpdateConfig2_android.csv";
    public const string Header = "ID,Country,Percent,NextUse,SHA,Url";

    public CdnLauncherApp()
    {
        Launcher = new LauncherApp();
        Cdn = new LoopbackServer();
        HotUpdateInfo.ResetRolloutState();
        LauncherSettings.Set(HotUpdateInfo.CdnOriginName, Cdn.BaseUrl);
    }

    public LauncherApp Launcher { get; }

    public LoopbackServer Cdn { get; }

    public TestApp App => Launcher.App;

    public FrameLog Frames => Launcher.Frames;

    /// <summary>Serves the configuration: the header and these rows.</summary>
    public void PublishConfig(params string[] rows) => Cdn.MapText(ConfigPath, string.Join("\n", rows.Prepend(Header)));

    /// <summary>Serves an archive at <paramref name="path"/> holding the scrambled GameMain with that stamp under <paramref name="entryName"/>; gives its hash and address.</summary>
    public (string Sha, string Url) PublishArchive(string stamp, string path = "/GameMain_25.zip", string entryName = "GameMain_25.dll.bytes")
    {
        var scrambled = LauncherApp.ScrambledGame(stamp);
        Cdn.MapBytes(path, Zip(entryName, scrambled));
        return (HotUpdateManager.GetSHA(scrambled), Cdn.Url(path));
    }

    /// <summary>A configuration row for GameMain 25 (or another key).</summary>
    public static string Row(string sha, string url, int nextUse = 0, string country = "ALL", string percent = "100", string key = "GameMain_25") =>
        string.Join(",", key, country, percent, nextUse, sha, url);

    public static byte[] Zip(string entryName, byte[] content)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = archive.CreateEntry(entryName).Open();
            entry.Write(content);
        }

        return buffer.ToArray();
    }

    /// <summary>Builds the boot scene and runs frames until the game entry ran.</summary>
    /// <remarks>
    /// Short frames by default: the loopback answers then arrive well inside the configuration's
    /// 5 seconds of frame time even on a busy machine.
    /// </remarks>
    public void Boot(float deltaTime = ShortFrame)
    {
        BootSceneBuilder.Build();
        Assert.True(App.WaitUntil(() => EntriesRun().Length > 0, deltaTime: deltaTime),
            "the game entry did not run; the log ends with:\n" + string.Join("\n", App.Logs.Messages.TakeLast(40)));
    }

    /// <summary>The next launch of the same installed app: the process's launcher state starts afresh, files and preferences stay.</summary>
    public void Relaunch()
    {
        Launcher.App.Tick();
        Engine.Frames.EngineLoop.Reset();
        Engine.HotUpdate.HotUpdateRuntime.Reset();
        LauncherApp.ResetLauncherState();
        LauncherSettings.Set(HotUpdateInfo.CdnOriginName, Cdn.BaseUrl);
        HotUpdateInfo.ResetRolloutState();
        Engine.App.Preferences.Reload();
        App.Logs.Clear();
    }

    public string[] EntriesRun() =>
        App.Logs.Messages.Where(m => m.StartsWith(GameAssemblyBuilder.EntryLogPrefix, StringComparison.Ordinal)).ToArray();

    public static string Entry(string stamp) => GameAssemblyBuilder.EntryLogPrefix + stamp;

    /// <summary>The events sent on the first channel, as "name" or "name {properties}".</summary>
    public string[] Events() =>
        App.Logs.Messages.Where(m => m.StartsWith("TGE ", StringComparison.Ordinal)).Select(m => m["TGE ".Length..]).ToArray();

    public static string Event(string name, params (string Key, string Value)[] properties) =>
        properties.Length == 0
            ? name
            : name + " " + HotStringToJson.ToJson(properties.Select(p => p.Key).ToArray(), properties.Select(p => p.Value).ToArray(), true);

    public string[] Errors() => App.Logs.MessagesAt(LogLevel.Error).ToArray();

    public void Dispose()
    {
        Cdn.Dispose();
        Launcher.Dispose();
        HotUpdateInfo.ResetRolloutState();
    }
}
