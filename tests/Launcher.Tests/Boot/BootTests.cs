using Engine.App;
using Engine.Frames;
using Engine.HotUpdate;
using Engine.Logging;
using Engine.Scene;
using QUARVEL.HotUpdate;

namespace Launcher.Tests.Boot;

/// <summary>Whole boots from the boot scene, with the configuration stage ending in its failure branch.</summary>
public sealed class BootTests : IDisposable
{
    private const string LoadingScreenPath = "UIRoot/ViewRoot/MainUILoading";

    private readonly LauncherApp app;

    public BootTests() => app = new LauncherApp();

    public void Dispose() => app.Dispose();

    private string EntryLine(string stamp) => GameAssemblyBuilder.EntryLogPrefix + stamp;

    private static string DllInfoLine(string sha) => "Hotfix DllInfo: name:GameMain, version:25, sha:" + sha;

    /// <summary>Builds the boot scene and runs frames until the game entry ran or the boot gave up.</summary>
    private void Boot()
    {
        BootSceneBuilder.Build();
        Assert.True(app.App.WaitUntil(() =>
            app.Frames.FrameOfFirstStartingWith(GameAssemblyBuilder.EntryLogPrefix) >= 0
            || app.App.Logs.MessagesAt(LogLevel.Error).Any(m => m.Contains("the game cannot start", StringComparison.Ordinal))));
    }

    private string[] EntriesRun() =>
        app.App.Logs.Messages.Where(m => m.StartsWith(GameAssemblyBuilder.EntryLogPrefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void With_nothing_stored_the_packaged_copy_boots_stage_after_stage_and_nothing_is_written()
    {
        Boot();

        var stages = new[]
        {
            app.Frames.FrameOfFirstStartingWith("你的设备ID："),
            app.Frames.FrameOf("HotUpdate:OnCompleteAotMetadataPreLoad"),
            app.Frames.FrameOf("HotUpdate:OnCompleteCheckDll"),
            app.Frames.FrameOf("HotUpdate:OnDownloadConfigFailed"),
            app.Frames.FrameOf(DllInfoLine(app.PackagedSha)),
        };
        Assert.All(stages, frame => Assert.True(frame > 0));
        for (var i = 1; i < stages.Length; i++)
        {
            Assert.True(stages[i] > stages[i - 1], $"stage {i} ran in frame {stages[i]}, not after frame {stages[i - 1]}");
        }

        // The last load, the hand-over and the game entry share one frame.
        Assert.Equal(stages[^1], app.Frames.FrameOf("HotUpdate:OnLoadDllFinish"));
        Assert.Equal(stages[^1], app.Frames.FrameOf(EntryLine(LauncherApp.PackagedStamp)));
        Assert.Equal(new[] { EntryLine(LauncherApp.PackagedStamp) }, EntriesRun());
        Assert.Equal("25#" + app.PackagedSha, Preferences.GetString("GameMain"));
        Assert.Empty(Directory.GetFiles(app.InternalPath, "*GameMain*"));
        Assert.Equal(25, HotUpdateManager.Instance.hotUpdateDlls.Single().dllVersion);
        Assert.NotNull(HotUpdateManager.Instance.GetAssembly("GameMain"));
        Assert.Null(HotUpdateManager.Instance.GetAssembly("gamemain"));
    }

    [Fact]
    public void Metadata_files_go_to_the_runtime_and_a_missing_or_damaged_one_is_passed_over()
    {
        var names = HotUpdateInfo.GetAotMetaDataDllsInfo();
        Assert.Equal(7, names.Count);
        File.Delete(Path.Combine(app.App.Environment.StreamingAssetsPath, names[0] + ".bytes"));
        File.WriteAllText(Path.Combine(app.App.Environment.StreamingAssetsPath, names[1] + ".bytes"), "damaged");

        Boot();

        Assert.Equal(new[] { EntryLine(LauncherApp.PackagedStamp) }, EntriesRun());
        var coreLibrary = File.ReadAllBytes(typeof(object).Assembly.Location);
        var systemCore = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "System.Core.dll"));
        Assert.Equal(MetadataLoadResult.Ok, HotUpdateRuntime.LoadMetadataForAotAssembly(coreLibrary, MetadataImageMode.SuperSet));
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, HotUpdateRuntime.LoadMetadataForAotAssembly(systemCore, MetadataImageMode.SuperSet));
    }

    [Fact]
    public void The_loading_screen_is_there_when_the_entry_runs_and_goes_one_second_of_frame_time_later()
    {
        BootSceneBuilder.Build();
        var screenAtEntry = false;
        Log.AddSink(new EntryWatch(EntryLine(LauncherApp.PackagedStamp), () => screenAtEntry = SceneObject.Find(LoadingScreenPath) != null));
        Assert.True(app.App.WaitUntil(() => EntriesRun().Length > 0, deltaTime: 0.1f));
        var entryTime = FrameClock.Time;
        Assert.True(screenAtEntry);

        // Ten frames of 0.1 s make the second; the screen is destroyed at the end of the tenth.
        for (var frame = 1; frame <= 9; frame++)
        {
            app.App.Tick(0.1f);
            Assert.NotNull(SceneObject.Find(LoadingScreenPath));
        }

        app.App.Tick(0.1f);
        Assert.Null(SceneObject.Find(LoadingScreenPath));
        Assert.Equal(entryTime + 1, FrameClock.Time, 3);
        Assert.NotNull(SceneObject.Find(HotUpdateLauncher.SceneObjectName));
    }

    [Fact]
    public void A_boot_started_again_after_the_screen_went_shows_no_progress_on_the_gone_screen()
    {
        Boot();
        app.App.RunFrames(15, 0.1f);
        Assert.Null(SceneObject.Find(LoadingScreenPath));
        Assert.NotNull(HotUpdateCallBack.dllProgressCallBack);

        SceneObject.Find(HotUpdateLauncher.SceneObjectName)!.GetComponent<HotUpdateLauncher>()!.InitHotUpdate();

        Assert.Null(HotUpdateCallBack.dllProgressCallBack);
        Assert.Contains(app.App.Logs.MessagesAt(LogLevel.Error), m => m.Contains("download progress is not shown", StringComparison.Ordinal));
    }

    [Fact]
    public void A_valid_stored_copy_is_loaded_and_kept()
    {
        var sha = app.WriteStored(LauncherApp.ScrambledGame("stored"));

        Boot();

        Assert.Equal(new[] { EntryLine("stored") }, EntriesRun());
        Assert.Contains(DllInfoLine(sha), app.App.Logs.Messages);
        Assert.Equal("25#" + sha, Preferences.GetString("GameMain"));
        Assert.Equal(1, HotUpdateManager.Instance.hotUpdateDlls.Single().chooseState);
        Assert.True(File.Exists(app.StoredPath));
    }

    [Fact]
    public void A_stored_copy_with_a_bad_hash_is_deleted_and_the_packaged_copy_boots()
    {
        var storedSha = app.WriteStored(LauncherApp.ScrambledGame("stored"), "25|" + HotUpdateManager.GetSHA(new byte[] { 9 }));

        Boot();

        Assert.Equal(new[] { EntryLine(LauncherApp.PackagedStamp) }, EntriesRun());
        Assert.Contains(DllInfoLine(app.PackagedSha), app.App.Logs.Messages);
        Assert.False(File.Exists(app.StoredPath));
        Assert.False(File.Exists(app.StoredMarkerPath));
        Assert.Contains("HotUpdate: the stored copy of GameMain is not used: its hash is " + storedSha +
            ", the marker expects " + HotUpdateManager.GetSHA(new byte[] { 9 }) + "; the packaged copy is loaded", app.App.Logs.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void A_waiting_next_use_copy_is_switched_in_and_booted()
    {
        app.WriteStored(LauncherApp.ScrambledGame("stored"));
        var next = LauncherApp.ScrambledGame("next");
        var sha = app.WriteBackUp(next);

        Boot();

        Assert.Equal(new[] { EntryLine("next") }, EntriesRun());
        Assert.Contains(DllInfoLine(sha), app.App.Logs.Messages);
        Assert.True(app.Frames.FrameOf("Hotupdate转移NextUse成功:GameMain") < app.Frames.FrameOf("HotUpdate:OnCompleteCheckDll"));
        Assert.Equal(next, File.ReadAllBytes(app.StoredPath));
        Assert.Equal("25|" + sha, File.ReadAllText(app.StoredMarkerPath));
        Assert.False(File.Exists(app.BackUpMarkerPath));
    }

    [Fact]
    public void A_disk_that_refuses_writes_still_boots_the_stored_copy_and_keeps_the_next_use_copy_waiting()
    {
        var stored = LauncherApp.ScrambledGame("stored");
        var storedSha = app.WriteStored(stored);
        app.WriteBackUp(LauncherApp.ScrambledGame("next"));
        // Folders where the temporary files go make the switch and every preference save fail.
        Directory.CreateDirectory(app.StoredPath + ".writing");
        Directory.CreateDirectory(Preferences.FilePath + ".tmp");

        Boot();

        Assert.Equal(new[] { EntryLine("stored") }, EntriesRun());
        Assert.DoesNotContain(app.App.Logs.Messages, m => m.Contains("gga_load_dll_error", StringComparison.Ordinal));
        Assert.Contains(app.App.Logs.MessagesAt(LogLevel.Error), m => m.StartsWith("HotUpdate: the next-use copy of GameMain could not be switched in"));
        Assert.Contains(app.App.Logs.MessagesAt(LogLevel.Error), m => m.StartsWith("Preferences could not be written"));
        Assert.Equal(stored, File.ReadAllBytes(app.StoredPath));
        Assert.True(File.Exists(app.BackUpMarkerPath));
        Assert.Equal("25#" + storedSha, Preferences.GetString("GameMain"));
    }

    /// <summary>
    /// The store refuses a read or a delete of the boot road's files. Folders stand where a file is
    /// expected (a delete then fails, even for root) and files held open without sharing refuse reads.
    /// </summary>
    [Theory]
    [InlineData("stale marker, a folder where the copy is", "stored copy of GameMain could not be deleted")]
    [InlineData("stored copy, a folder where its marker is", "stored marker of GameMain could not be deleted")]
    [InlineData("stored copy held open", "cannot be read")]
    [InlineData("stored marker held open", "its marker cannot be read")]
    [InlineData("next-use marker held open", "next-use copy of GameMain could not be switched in")]
    [InlineData("next-use copy held open", "next-use copy of GameMain is not switched in")]
    public void A_store_that_refuses_reads_or_deletes_still_boots_what_can_be_loaded(string fault, string error)
    {
        var stored = LauncherApp.ScrambledGame("stored");
        var storedSha = app.WriteStored(stored);
        var expected = "stored";
        string? held = null;
        switch (fault)
        {
            case "stale marker, a folder where the copy is":
                File.Delete(app.StoredPath);
                Directory.CreateDirectory(Path.Combine(app.StoredPath, "inside"));
                File.WriteAllText(app.StoredMarkerPath, "24|" + storedSha);
                expected = LauncherApp.PackagedStamp;
                break;
            case "stored copy, a folder where its marker is":
                File.Delete(app.StoredMarkerPath);
                Directory.CreateDirectory(Path.Combine(app.StoredMarkerPath, "inside"));
                expected = LauncherApp.PackagedStamp;
                break;
            case "stored copy held open":
                held = app.StoredPath;
                expected = LauncherApp.PackagedStamp;
                break;
            case "stored marker held open":
                held = app.StoredMarkerPath;
                expected = LauncherApp.PackagedStamp;
                break;
            case "next-use marker held open":
                app.WriteBackUp(LauncherApp.ScrambledGame("next"));
                held = app.BackUpMarkerPath;
                break;
            case "next-use copy held open":
                app.WriteBackUp(LauncherApp.ScrambledGame("next"));
                held = app.BackUpPath;
                break;
        }

        using (held == null ? null : new FileStream(held, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Boot();
        }

        Assert.Equal(new[] { EntryLine(expected) }, EntriesRun());
        Assert.Contains(app.App.Logs.MessagesAt(LogLevel.Error), m => m.StartsWith("HotUpdate: ", StringComparison.Ordinal) && m.Contains(error, StringComparison.Ordinal));
        if (fault.StartsWith("next-use", StringComparison.Ordinal))
        {
            // The copy that could not be switched in stays waiting for a later launch.
            Assert.True(File.Exists(app.BackUpMarkerPath));
            Assert.Equal(stored, File.ReadAllBytes(app.StoredPath));
        }
    }

    [Fact]
    public void A_stored_copy_that_fails_to_load_is_reported_and_the_packaged_copy_boots()
    {
        var garbage = HotUpdateManager.Encrypt("not an assembly at all"u8.ToArray(), false);
        var storedSha = app.WriteStored(garbage);

        Boot();

        var events = app.App.Logs.Messages.Where(m => m.Contains("gga_load_dll_error", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, events.Length);
        Assert.StartsWith("TGE gga_load_dll_error {", events[0]);
        Assert.StartsWith("AoDE gga_load_dll_error {", events[1]);
        Assert.Contains("\"file\"", events[0]);
        Assert.Contains("GameMain", events[0]);
        Assert.Contains("BadImageFormatException", events[0]);
        Assert.Contains(app.App.Logs.MessagesAt(LogLevel.Error), m =>
            m.StartsWith("HotUpdate: GameMain (hash " + storedSha + ") could not be loaded: ", StringComparison.Ordinal)
            && m.EndsWith("; its packaged copy is loaded instead", StringComparison.Ordinal));
        Assert.Equal(new[] { EntryLine(LauncherApp.PackagedStamp) }, EntriesRun());
        Assert.Contains(DllInfoLine(app.PackagedSha), app.App.Logs.Messages);
        Assert.DoesNotContain(DllInfoLine(storedSha), app.App.Logs.Messages);
        Assert.Equal("25#" + app.PackagedSha, Preferences.GetString("GameMain"));
        Assert.Equal(app.PackagedSha, HotUpdateManager.Instance.hotUpdateDlls.Single().useSHA);
    }

    [Theory]
    [InlineData("no packaged copy")]
    [InlineData("a packaged copy that is no assembly")]
    public void When_not_even_the_packaged_copy_loads_the_screen_shows_an_error_and_frames_go_on(string kind)
    {
        File.Delete(app.PackagedPath);
        if (kind == "a packaged copy that is no assembly")
        {
            File.WriteAllBytes(app.PackagedPath, HotUpdateManager.Encrypt(new byte[64], false));
        }

        Boot();

        AssertBootStopped();
        Assert.Single(app.App.Logs.Messages, m => m.StartsWith("TGE gga_load_dll_error", StringComparison.Ordinal));
        Assert.Contains(app.App.Logs.MessagesAt(LogLevel.Error), m => m.Contains("assembly GameMain could not be loaded"));
    }

    [Theory]
    [InlineData("OtherLauncher", "Launcher")]
    [InlineData("GameMainLauncher", "Start")]
    public void A_game_assembly_without_its_entry_stops_the_boot_with_an_error(string typeName, string methodName)
    {
        app.WriteStored(HotUpdateManager.Encrypt(GameAssemblyBuilder.Build("no entry", typeName, methodName), false));

        Boot();

        AssertBootStopped();
        Assert.Contains(app.App.Logs.MessagesAt(LogLevel.Error),
            m => m.Contains("GameMain has no public static GameMainLauncher.Launcher()"));
    }

    private void AssertBootStopped()
    {
        Assert.Empty(EntriesRun());
        app.App.RunFrames(120, 0.1f);
        var screen = SceneObject.Find(LoadingScreenPath);
        Assert.NotNull(screen);
        Assert.Equal(HotUpdateManager.BootErrorLine("GameMain"), screen!.GetComponent<HotUpdateCtrl>()!.des.Text);
    }

    /// <summary>Runs an action inside the frame in which a given line is logged.</summary>
    private sealed class EntryWatch : ILogSink
    {
        private readonly string line;
        private readonly Action atLine;

        public EntryWatch(string line, Action atLine)
        {
            this.line = line;
            this.atLine = atLine;
        }

        public void Write(LogLevel level, string message)
        {
            if (message == line)
            {
                atLine();
            }
        }
    }
}
