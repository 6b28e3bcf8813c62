using Player;
using Player.DevCdn;
using Player.Packaging;
using Player.Tests;
using QUARVEL.HotUpdate;

namespace EndToEnd.Tests.MainJob;

/// <summary>
/// Runs of the built player as its own process on one data folder of its own, the way a developer starts
/// it, with what a run leaves behind: its output, the stored copy and its marker, the embedded CDN's folder.
/// </summary>
internal sealed class PlayerRuns : IDisposable
{
    public const string StartedPrefix = "GameMain: the sample game has started (copy 25, build ";

    /// <summary>The stamp the player's build gives the dev CDN's copy of the game.</summary>
    public const string DevCdnStamp = "dev-cdn";

    public PlayerRuns()
    {
        Folder = Path.Combine(Path.GetTempPath(), "gameshell-mainjob-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        DataDir = Path.Combine(Folder, "app");
    }

    public string Folder { get; }

    public string DataDir { get; }

    public static PackagedContent Content { get; } = PackagedContent.FromBuildOutput();

    /// <summary>The launcher's internal storage on the desktop profile: the persistent folder.</summary>
    public string InternalPath => PlayerHost.EnvironmentFor(PlayerOptions.Parse(["--data-dir", DataDir]), Folder).PersistentDataPath;

    public string StoredPath => Path.Combine(InternalPath, "Release_GameMain.dll.bytes");

    public string StoredMarkerPath => Path.Combine(InternalPath, "QVHOT_Release_GameMain");

    public string DevCdnFolder => Path.Combine(DataDir, EmbeddedDevCdn.FolderName);

    /// <summary>The hash the launcher gives a copy: SHA-512 of the assembly scrambled with the default key.</summary>
    public static string ShaOf(string assemblyPath) => HotUpdateManager.GetSHA(HotUpdateManager.Encrypt(File.ReadAllBytes(assemblyPath), true));

    public static string DevCdnSha => ShaOf(Content.DevCdnAssemblyPath("GameMain"));

    public static string PackagedSha => ShaOf(Content.AssemblyPath("GameMain"));

    /// <summary>A headless run of <paramref name="frames"/> frames on the data folder, with more options after.</summary>
    public PlayerProcess.Result Headless(int frames, params string[] more) =>
        Checked(PlayerProcess.Run(["--headless", "--frames", frames.ToString(), "--data-dir", DataDir, .. more]));

    /// <summary>A run in a window under Xvfb whose last frame is written to <paramref name="shot"/>.</summary>
    public PlayerProcess.Result Windowed(int frames, string shot, params string[] more) =>
        Checked(PlayerProcess.RunInWindow(["--frames", frames.ToString(), "--screenshot", shot, "--data-dir", DataDir, .. more]));

    /// <summary>The output's lines, trimmed.</summary>
    public static string[] Lines(PlayerProcess.Result run) => run.Output.Split('\n', StringSplitOptions.TrimEntries);

    /// <summary>The build stamps of the copies that started.</summary>
    public static string[] StartedStamps(PlayerProcess.Result run) =>
        Lines(run).Where(l => l.StartsWith(StartedPrefix, StringComparison.Ordinal)).Select(l => l[StartedPrefix.Length..^1]).ToArray();

    /// <summary>Events sent on the first channel, by name.</summary>
    public static string[] EventNames(PlayerProcess.Result run) =>
        Lines(run).Where(l => l.StartsWith("TGE ", StringComparison.Ordinal)).Select(l => l["TGE ".Length..].Split(' ')[0]).ToArray();

    /// <summary>"METHOD PATH STATUS BYTES" of each request the embedded CDN answered.</summary>
    public static string[] CdnRequests(PlayerProcess.Result run) =>
        Lines(run).Where(l => l.StartsWith("DevCdn: ", StringComparison.Ordinal)).Select(l => l["DevCdn: ".Length..]).ToArray();

    /// <summary>Each expected line begins one of the lines, later than the line the one before it began.</summary>
    public static void AssertInOrder(IReadOnlyList<string> expected, PlayerProcess.Result run)
    {
        var lines = Lines(run);
        var at = -1;
        foreach (var start in expected)
        {
            var next = Array.FindIndex(lines, at + 1, l => l.StartsWith(start, StringComparison.Ordinal));
            Assert.True(next > at, $"'{start}' does not follow line {at} in:\n{run}");
            at = next;
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static PlayerProcess.Result Checked(PlayerProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }
}
