/*
 * Checks the path from the boot scene to the running game, in-process through ShellApp and once as
 * a separate headless player process. The in-process tests build the scene after creating the
 * shell, run frames until an expected log line appears, and then look up live scene objects and
 * static managers. The process test has just the exit code and the two output streams to go by.
 * Both kinds share BootLines and AssertInOrder for the stage order, and IsAboutTheGame to pick out
 * errors that matter here.
 */
using System.Runtime.Loader;
using Device;
using Device.Sdk;
using Engine.App;
using Engine.Scene;
using Engine.UI;
using QUARVEL.HotUpdate;

namespace Player.Tests;

public class PlayerBootTests
{
    /// <summary>
    /// Stops right before the build stamp, so it serves as a prefix in BootLines and its length
    /// marks where the stamp starts in the logged line.
    /// </summary>
    private const string GameFirstLine = "GameMain: the sample game has started (copy 25, build ";
    private const string LoadingScreenPath = BootSceneBuilder.RootName + "/" + BootSceneBuilder.ViewRootName + "/" + BootSceneBuilder.LoadingScreenName;

    /// <summary>What the boot logs, in order, up to the game's first line.</summary>
    private static readonly string[] BootLines =
    [
        "你的设备ID：",
        "HotUpdate:OnCompleteAotMetadataPreLoad",
        "HotUpdate:OnCompleteCheckDll",
        "HotUpdate:OnDownloadConfigFailed",
        "Hotfix DllInfo: name:GameMain, version:25, sha:",
        "HotUpdate:OnLoadDllFinish",
        GameFirstLine,
    ];

    /// <summary>Frames for a boot whose configuration download times out: 5 seconds, the stages before and after, and a margin.</summary>
    internal const string WithoutCdnFrames = "420";

    public static TheoryData<RuntimePlatform> Profiles => new() { RuntimePlatform.Desktop, RuntimePlatform.Android };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_boot_scene_loads_the_packaged_game_which_opens_its_first_screen(RuntimePlatform profile)
    {
        using var shell = new ShellApp(profile);
        BootSceneBuilder.Build();

        Assert.True(shell.RunUntil(() => shell.Logs.Contains("GameMain: first screen ready")), string.Join("\n", shell.Logs.Messages));

        AssertInOrder(BootLines, shell.InfoLines);
        // The SHA is taken over the packaged bytes as they are stored, so the log line found next
        // ties the loaded copy to this very package.
        var packagedSha = HotUpdateManager.GetSHA(shell.ReadPackaged("GameMain_25.dll.bytes"));
        Assert.Contains("Hotfix DllInfo: name:GameMain, version:25, sha:" + packagedSha, shell.InfoLines);

        var deviceId = profile == RuntimePlatform.Android
            ? File.ReadAllText(DeviceClasses.Get<QVSDKStandIn>().DeviceIdPath)
            : AppInfo.DeviceUniqueIdentifier;
        Assert.Equal(deviceId, HotUpdateManager.getDeviceID());
        Assert.StartsWith("GameMain 25 \u00b7 build ", Value(0));
        Assert.Equal(deviceId, Value(1));
        Assert.Matches(@"^\d+\.\d\d s to the first screen$", Value(2));
        // No player-data server is set in-process: the launch is counted on the device alone.
        Assert.Equal("(offline) \u00b7 launch 1", Value(3));
        // Cuts off the prefix and the line's last character, leaving the stamp that row 0 must
        // repeat. Single also fails the test if the game's first line was logged twice.
        var stamp = shell.InfoLines.Single(l => l.StartsWith(GameFirstLine, StringComparison.Ordinal))[GameFirstLine.Length..^1];
        Assert.Equal("GameMain 25 \u00b7 build " + stamp, Value(0));

        // The game runs from its bytes in the hot-update context; the player never loads it itself.
        var game = HotUpdateManager.Instance.GetAssembly("GameMain")!;
        Assert.Equal("HotUpdate", AssemblyLoadContext.GetLoadContext(game)!.Name);
        // Both checks are needed: the context name shows where the game was loaded, while the
        // missing default-context assembly and the missing file show that ordinary probing could
        // not have supplied it.
        Assert.DoesNotContain(AssemblyLoadContext.Default.Assemblies, a => a.GetName().Name == "GameMain");
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "GameMain.dll")));

        // The pictures come from the game's own bundle.
        foreach (var (path, sprite) in new[] { ("Sky", "sky"), ("Emblem", "emblem"), ("Glow", "glow"), ("Card", "card"), ("Footer", "pill") })
        {
            Assert.Equal(sprite, SceneObject.Find("GameMain/" + path)!.GetComponent<UIImage>()!.Sprite?.Name);
        }

        Assert.DoesNotContain(shell.Logs.MessagesAt(Engine.Logging.LogLevel.Error), IsAboutTheGame);
    }

    [Fact]
    public void The_loading_screen_stays_over_the_game_for_one_second_after_the_entry()
    {
        using var shell = new ShellApp();
        BootSceneBuilder.Build();
        Assert.True(shell.RunUntil(() => shell.Logs.Contains(GameFirstLine)));

        var game = UILayout.CanvasOf(SceneObject.Find("GameMain")!)!;
        var loading = UILayout.CanvasOf(SceneObject.Find(LoadingScreenPath)!)!;
        Assert.True(game.SortOrder < loading.SortOrder, "the game's canvas draws under the loading screen");

        // At 60 frames a second the one-second hold ends near frame 60 after the entry. Frame 55
        // lies before that and frame 65 after it, which leaves about five frames of slack on
        // either side.
        shell.App.RunFrames(55);
        Assert.NotNull(SceneObject.Find(LoadingScreenPath));
        shell.App.RunFrames(10);
        Assert.Null(SceneObject.Find(LoadingScreenPath));
        Assert.NotNull(SceneObject.Find("GameMain/Card/Row0/Value"));
    }

    [Fact]
    public void Headless_run_prints_the_boot_stages_the_loaded_copy_and_the_games_first_line()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "gameshell-player-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // With a CDN that does not answer (no dev services) the configuration download ends by an error
            // or its 5-second time-out (300 frames) before the load.
            var result = PlayerProcess.Run(["--headless", "--frames", WithoutCdnFrames, "--data-dir", dataDir, "--cdn", "http://127.0.0.1:1"]);

            Assert.True(result.ExitCode == 0, result.ToString());
            var lines = result.Output.Split('\n', StringSplitOptions.TrimEntries);
            AssertInOrder(BootLines, lines);
            // The lines were trimmed for the order check, so this one uses the raw output: 128 hex
            // digits, that is 512 bits, followed directly by the line break.
            Assert.Matches("Hotfix DllInfo: name:GameMain, version:25, sha:[0-9a-f]{128}\n", result.Output);
            Assert.DoesNotContain(result.Errors.Split('\n'), IsAboutTheGame);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Narrows the error checks to messages that mention the game or a bundle, so an unrelated
    /// error does not fail these tests.
    /// </summary>
    private static bool IsAboutTheGame(string line) =>
        line.Contains("GameMain", StringComparison.Ordinal) || line.Contains("bundle", StringComparison.OrdinalIgnoreCase);

    private static string Value(int row) => SceneObject.Find($"GameMain/Card/Row{row}/Value")!.GetComponent<UIText>()!.Text;

    /// <summary>Each expected line begins one of the lines, later than the line the one before it began.</summary>
    private static void AssertInOrder(IReadOnlyList<string> expected, IReadOnlyList<string> lines)
    {
        // Starting at -1 makes the first search begin at index 0; later searches begin one past
        // the previous match, so one line cannot satisfy two expected entries.
        var at = -1;
        foreach (var start in expected)
        {
            var next = -1;
            for (var i = at + 1; i < lines.Count; i++)
            {
                if (lines[i].StartsWith(start, StringComparison.Ordinal))
                {
                    next = i;
                    break;
                }
            }

            // A failed search leaves next at -1, which is never greater than at: even for the
            // first entry, -1 > -1 is false and the assertion fails.
            Assert.True(next > at, $"'{start}' does not follow line {at} in:\n{string.Join("\n", lines)}");
            at = next;
        }
    }
}
