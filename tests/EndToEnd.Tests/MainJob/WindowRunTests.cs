using Player.Tests;
using QUARVEL.HotUpdate;
using static EndToEnd.Tests.MainJob.PlayerRuns;

namespace EndToEnd.Tests.MainJob;

/// <summary>The built player in a window under Xvfb on its embedded dev CDN, judged by its screenshots and output.</summary>
public sealed class WindowRunTests : IDisposable
{
    private readonly PlayerRuns runs = new();
    private readonly PlayerRuns otherRuns = new();

    public void Dispose()
    {
        runs.Dispose();
        otherRuns.Dispose();
    }

    [Fact]
    public void While_the_newer_build_downloads_the_loading_screen_shows_the_progress_line_and_a_growing_bar()
    {
        // Paced so that the archive (smaller than the assembly) takes up to eight seconds: the later
        // shot, three seconds in, falls inside the download.
        var rate = (new FileInfo(Content.DevCdnAssemblyPath("GameMain")).Length / 8).ToString();
        var checking = new LoadingShot(Shot("checking", 20, "--cdn-rate", rate));
        var updating = Shot("updating", 180, out var run, "--cdn-rate", rate);

        Assert.Contains("TGE gga_dll {\"file\": \"GameMain\"}", Lines(run));
        Assert.Empty(StartedStamps(run));
        var progress = new LoadingShot(updating);
        Assert.InRange(checking.FillWidth(), 0, HotUpdateCtrl.MinBarWidth + 12);
        Assert.InRange(progress.FillWidth(), HotUpdateCtrl.MinBarWidth + 30, HotUpdateCtrl.FullBarWidth - 30);
        // "Updating...(N%)" is written narrower than "Checking for updates...".
        Assert.InRange(progress.LineWidth(), 100, checking.LineWidth() - 60);
    }

    [Fact]
    public void The_first_run_in_a_window_shows_the_newer_game_and_the_second_shows_it_again_without_downloading()
    {
        var loading = Shot(otherRuns, "loading", 20);
        var first = Shot("first", 200, out var firstRun, "--cdn-rate", "0");
        var second = Shot("second", 200, out var secondRun, "--cdn-rate", "0");
        // The packaged copy, on a data folder of its own, for a CDN that does not answer (its configuration ends by an error or the time-out).
        var packaged = Shot(otherRuns, "packaged", 480, out var packagedRun, "--cdn", "http://127.0.0.1:1");

        Assert.Equal(new[] { DevCdnStamp }, StartedStamps(firstRun));
        Assert.Contains(CdnRequests(firstRun), r => r.StartsWith("GET ", StringComparison.Ordinal) && r.Contains("/GameMain_25.zip ", StringComparison.Ordinal));
        Assert.Equal(new[] { DevCdnStamp }, StartedStamps(secondRun));
        Assert.DoesNotContain(EventNames(secondRun), e => e.StartsWith("gga_dll", StringComparison.Ordinal));
        Assert.DoesNotContain(CdnRequests(secondRun), r => r.Contains("/GameMain_25.zip ", StringComparison.Ordinal));

        // Down to the card's last row, which tells the boot time, both runs draw the same screen, far
        // from the loading screen of the first frames.
        Assert.InRange(LoadingShot.Difference(first, second, 0, FirstScreenRows.BootTimeTop), 0, 2);
        Assert.True(LoadingShot.Difference(first, loading, 0, FirstScreenRows.BootTimeTop) > 20, "the game's first screen is not in front");
        // The card's first row names the running copy: the newer build's, not the packaged one's.
        Assert.InRange(LoadingShot.Difference(first, second, FirstScreenRows.RunningCopyTop, FirstScreenRows.RunningCopyBottom), 0, 1);
        Assert.Equal(new[] { GameBuilds.StampOf(File.ReadAllBytes(Content.AssemblyPath("GameMain"))) }, StartedStamps(packagedRun));
        var packagedRow = LoadingShot.Difference(first, packaged, FirstScreenRows.RunningCopyTop, FirstScreenRows.RunningCopyBottom);
        Assert.True(packagedRow > 3, $"the running copy's row reads the same as the packaged copy's (difference {packagedRow:0.00})");
    }

    /// <summary>
    /// Canvas rows of the first screen's card: centred at 1330 and 640 high; row i centred 95 + 135 i
    /// below its top and 140 high; a row's value line centred 88 below the row's top, 46 × 1.3 high.
    /// </summary>
    private static class FirstScreenRows
    {
        private const float CardTop = 1330 - 640 / 2f;
        private const float ValueHalfHeight = 46 * 1.3f / 2;

        public const float RunningCopyTop = ValueCentre0 - ValueHalfHeight;
        public const float RunningCopyBottom = ValueCentre0 + ValueHalfHeight;
        public const float BootTimeTop = ValueCentre0 + 2 * 135 - ValueHalfHeight;

        private const float ValueCentre0 = CardTop + 95 - 140 / 2f + 88;
    }

    private PngImage Shot(string name, int frames, params string[] more) => Shot(runs, name, frames, out _, more);

    private static PngImage Shot(PlayerRuns on, string name, int frames, params string[] more) => Shot(on, name, frames, out _, more);

    private PngImage Shot(string name, int frames, out PlayerProcess.Result run, params string[] more) => Shot(runs, name, frames, out run, more);

    private static PngImage Shot(PlayerRuns on, string name, int frames, out PlayerProcess.Result run, params string[] more)
    {
        var path = Path.Combine(on.Folder, name + ".png");
        run = on.Windowed(frames, path, more);
        return PngImage.Read(path);
    }
}
