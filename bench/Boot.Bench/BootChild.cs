using System.Diagnostics;
using System.Globalization;
using Engine.Frames;
using Engine.Logging;
using Player;
using QUARVEL.HotUpdate;

namespace Boot.Bench;

/// <summary>
/// One measured launch: the player's own host, headless at 60 frames a second, against the given CDN
/// or its embedded dev services.
/// At the game entry it prints one "RESULT" line (frames and milliseconds since the process started,
/// the frames of the boot's stages, the assembly download's time) and ends the process.
/// </summary>
internal static class BootChild
{
    public const string ResultPrefix = "RESULT ";
    private const string EntryPrefix = "GameMain: the sample game has started";
    private const string DllInfoPrefix = "Hotfix DllInfo: ";

    private static readonly string[] Stages =
    [
        "你的设备ID：",
        "HotUpdate:OnCompleteAotMetadataPreLoad",
        "HotUpdate:OnCompleteCheckDll",
        "TGE gga_download_hu_config",
        "HotUpdate:OnDownloadConfigSuccess",
        "TGE gga_dll ",
        "TGE gga_dll_success ",
        DllInfoPrefix,
    ];

    /// <summary>In place of a CDN address: the player's default run against its embedded dev services, unpaced.</summary>
    public const string EmbeddedCdn = "embedded";

    public static int Run(string dataDir, string cdn)
    {
        string[] where = cdn == EmbeddedCdn ? ["--cdn-rate", "0"] : ["--cdn", cdn];
        var options = PlayerOptions.Parse(["--headless", "--frames", "6000", "--data-dir", dataDir, .. where]);
        var host = new PlayerHost(options, _ =>
        {
            Log.AddSink(new StageSink());
            BootSceneBuilder.Build();
        });
        var code = host.Run(Console.Error);
        Console.Error.WriteLine("boot bench: the game entry did not run");
        return code == 0 ? 1 : code;
    }

    private sealed class StageSink : ILogSink
    {
        private readonly DateTime processStart = Process.GetCurrentProcess().StartTime;
        private readonly Dictionary<string, (long Frame, double Ms)> seen = new();
        private string loadedSha = "-";

        private static string StageName(string line) => line switch
        {
            "你的设备ID：" => "start",
            "HotUpdate:OnCompleteAotMetadataPreLoad" => "metadata",
            "HotUpdate:OnCompleteCheckDll" => "copy-choice",
            "TGE gga_download_hu_config" => "config-sent",
            "HotUpdate:OnDownloadConfigSuccess" => "config-read",
            "TGE gga_dll" => "dll-sent",
            "TGE gga_dll_success" => "dll-done",
            _ => "load",
        };

        public void Write(LogLevel level, string message)
        {
            var at = (FrameClock.FrameCount, (DateTime.Now - processStart).TotalMilliseconds);
            if (message.StartsWith(DllInfoPrefix, StringComparison.Ordinal))
            {
                loadedSha = message[(message.LastIndexOf(':') + 1)..];
            }

            foreach (var stage in Stages)
            {
                if (message.StartsWith(stage, StringComparison.Ordinal))
                {
                    seen.TryAdd(stage.Trim(), at);
                }
            }

            if (!message.StartsWith(EntryPrefix, StringComparison.Ordinal))
            {
                return;
            }

            var download = seen.TryGetValue("TGE gga_dll", out var start) && seen.TryGetValue("TGE gga_dll_success", out var end)
                ? end.Ms - start.Ms
                : -1;
            var stages = string.Join(",", seen.Select(s => StageName(s.Key) + "=" + s.Value.Frame));
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{ResultPrefix}{at.FrameCount} {at.Item2:F1} {download:F1} {loadedSha} {stages}"));
            Console.Out.Flush();
            Environment.Exit(0);
        }
    }
}
