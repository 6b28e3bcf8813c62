/*
 * Runs PlayerHost in-process and checks its exit code, its error text and what it leaves in the
 * data folder. Each test creates a TestApp first and places the data folder under its root, then
 * parses options and passes a callback that builds the scene. Many tests run the host several
 * times on one folder, because the layout record and stored game copy of one run decide how the
 * next behaves. The callback is empty where just the folder handling matters, and builds the boot
 * scene where the game has to start.
 */
using Engine.App;
using Engine.Scene;
using Player.Packaging;
using QUARVEL.HotUpdate;
using TestSupport;

namespace Player.Tests;

public class PlayerHostTests
{
    private sealed class FrameCounter : Component
    {
        /// <summary>
        /// Static because the host's callback creates the component and the test holds no reference
        /// to it; the count therefore outlives a run and has to be reset before one.
        /// </summary>
        public static int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void Headless_run_builds_the_scene_in_the_configured_app_and_runs_the_frames_asked_for()
    {
        using var app = new TestApp();
        var dataRoot = Path.Combine(app.Root, "player");
        var options = PlayerOptions.Parse(["--headless", "--frames", "5", "--data-dir", dataRoot, "--language", "Korean"]);
        // Starts as null, so a callback that never ran cannot be mistaken for one that saw some
        // language.
        SystemLanguage? languageSeen = null;
        FrameCounter.Updates = 0;
        var errors = new StringWriter();

        var exit = new PlayerHost(options, _ =>
        {
            // Read inside the callback to prove that the language option is already applied when
            // the scene is built, not merely by the end of the run.
            languageSeen = AppInfo.SystemLanguage;
            new SceneObject("Counter").AddComponent<FrameCounter>();
        }).Run(errors);

        Assert.Equal(PlayerHost.ExitOk, exit);
        Assert.Equal("", errors.ToString());
        Assert.Equal(SystemLanguage.Korean, languageSeen);
        Assert.Equal(5, FrameCounter.Updates);
        Assert.True(Directory.Exists(PlayerHost.EnvironmentFor(options, app.Root).PersistentDataPath));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_ends_the_run_with_the_failure_code_and_the_reason()
    {
        using var app = new TestApp();
        // An ordinary file at the requested path makes creating a folder there fail, without
        // depending on permissions.
        var notAFolder = Path.Combine(app.Root, "file");
        File.WriteAllText(notAFolder, "");
        var options = PlayerOptions.Parse(["--headless", "--frames", "1", "--data-dir", notAFolder]);
        var errors = new StringWriter();

        var exit = new PlayerHost(options, _ => { }).Run(errors);

        Assert.Equal(PlayerHost.ExitFailed, exit);
        Assert.StartsWith("player: cannot make the data folder " + notAFolder, errors.ToString());
    }

    [Theory]
    [InlineData("Data/StreamingAssets/notes.txt")]
    [InlineData("Data/StreamingAssets/ab_local/photos/cat.jpg")]
    [InlineData("devcdn/prod/hotfix_android/mine.csv")]
    [InlineData("devcdn/backup.tar")]
    public void A_data_folder_holding_files_the_player_did_not_write_is_refused_and_left_alone(string foreign)
    {
        using var app = new TestApp();
        var dataRoot = Path.Combine(app.Root, "player");
        var options = PlayerOptions.Parse(["--headless", "--frames", "1", "--data-dir", dataRoot]);
        // The first run on an empty folder writes the layout and its record, which gives the
        // second run something to compare the foreign file with.
        Assert.Equal(PlayerHost.ExitOk, new PlayerHost(options, _ => { }).Run(new StringWriter()));
        var record = File.ReadAllLines(Path.Combine(dataRoot, LayoutRecord.FileName));
        Assert.Contains("Data/StreamingAssets/GameMain_25.dll.bytes", record);
        Assert.Contains(record, line => line.StartsWith("devcdn/prod/hotfix_android/", StringComparison.Ordinal));

        // A file the player never wrote, in a folder it replaces at each start.
        var path = Path.Combine(dataRoot, foreign);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "the user's");
        var errors = new StringWriter();
        var exit = new PlayerHost(options, _ => { }).Run(errors);

        Assert.Equal(PlayerHost.ExitFailed, exit);
        // The refusal names the top folder that is replaced, not the file's direct parent:
        // devcdn/prod/hotfix_android/mine.csv is reported under devcdn, and
        // ab_local/photos/cat.jpg under Data/StreamingAssets.
        var folder = Path.Combine(dataRoot, foreign.StartsWith("devcdn/", StringComparison.Ordinal) ? "devcdn" : "Data/StreamingAssets");
        Assert.StartsWith($"player: {folder} holds files the player did not write ({foreign}); ", errors.ToString());
        Assert.Equal("the user's", File.ReadAllText(path));
        // Together with the untouched foreign file, this shows that the refusal came before the
        // folder was cleared.
        Assert.True(File.Exists(Path.Combine(dataRoot, "Data/StreamingAssets/GameMain_25.dll.bytes")));
    }

    [Fact]
    public void An_earlier_layout_without_a_record_is_taken_as_the_players_own_unless_it_holds_other_files()
    {
        using var app = new TestApp();
        var dataRoot = Path.Combine(app.Root, "player");
        var options = PlayerOptions.Parse(["--headless", "--frames", "1", "--data-dir", dataRoot]);
        Assert.Equal(PlayerHost.ExitOk, new PlayerHost(options, _ => { }).Run(new StringWriter()));
        var recordPath = Path.Combine(dataRoot, LayoutRecord.FileName);
        var record = File.ReadAllText(recordPath);

        // Without the record the host has to judge the files by themselves. As they are all its
        // own, the run succeeds and writes an identical record again.
        File.Delete(recordPath);
        Assert.Equal(PlayerHost.ExitOk, new PlayerHost(options, _ => { }).Run(new StringWriter()));
        Assert.Equal(record, File.ReadAllText(recordPath));

        // The record is deleted once more because the run above restored it; this time a foreign
        // file sits in the layout.
        File.Delete(recordPath);
        File.WriteAllText(Path.Combine(dataRoot, "Data/StreamingAssets/readme.txt"), "the user's");
        var errors = new StringWriter();
        Assert.Equal(PlayerHost.ExitFailed, new PlayerHost(options, _ => { }).Run(errors));
        Assert.Contains("holds files the player did not write (Data/StreamingAssets/readme.txt)", errors.ToString());
    }

    [Fact]
    public void A_dev_cdn_folder_that_a_run_with_another_cdn_left_alone_stays_the_players_while_it_holds_only_what_it_publishes()
    {
        using var app = new TestApp();
        var dataRoot = Path.Combine(app.Root, "player");
        // Extra arguments go after the common ones, so a call can add --cdn while staying on the
        // same data folder.
        int Run(StringWriter errors, params string[] more) =>
            new PlayerHost(PlayerOptions.Parse(["--headless", "--frames", "1", "--data-dir", dataRoot, .. more]), _ => { }).Run(errors);
        var recordPath = Path.Combine(dataRoot, LayoutRecord.FileName);
        // Reads the file anew at each call, since the runs in between rewrite it.
        bool RecordsCdn() => File.ReadAllLines(recordPath).Any(line => line.StartsWith("devcdn/", StringComparison.Ordinal));
        Assert.Equal(PlayerHost.ExitOk, Run(new StringWriter()));

        // An earlier version's layout (no record), then a run with --cdn, which records the rest but not the dev CDN's folder.
        File.Delete(recordPath);
        Assert.Equal(PlayerHost.ExitOk, Run(new StringWriter(), "--cdn", "http://cdn.example.com"));
        Assert.False(RecordsCdn());
        var errors = new StringWriter();
        // The folder is now missing from an existing record, not from a missing one. Its contents
        // are still what the player publishes, so it is accepted and recorded again.
        Assert.Equal(PlayerHost.ExitOk, Run(errors));
        Assert.Equal("", errors.ToString());
        Assert.True(RecordsCdn());

        // Left alone by a --cdn run and holding a file the player does not publish, it is still refused.
        File.Delete(recordPath);
        // The run before recorded the dev CDN again, so the unrecorded state has to be rebuilt
        // before the foreign file is added.
        Assert.Equal(PlayerHost.ExitOk, Run(new StringWriter(), "--cdn", "http://cdn.example.com"));
        File.WriteAllText(Path.Combine(dataRoot, "devcdn", "backup.tar"), "the user's");
        errors = new StringWriter();
        Assert.Equal(PlayerHost.ExitFailed, Run(errors));
        Assert.Contains("holds files the player did not write (devcdn/backup.tar)", errors.ToString());
    }

    [Fact]
    public void A_boot_that_ends_on_the_error_screen_ends_the_run_with_the_failure_code_and_the_reason()
    {
        using var app = new TestApp();
        var dataRoot = Path.Combine(app.Root, "player");
        // A plain-http CDN on another host is refused at once, so the stored copy is what loads: a valid
        // store entry whose assembly has no game entry.
        var options = PlayerOptions.Parse(["--headless", "--frames", "90", "--data-dir", dataRoot, "--cdn", "http://cdn.example.com"]);
        var internalPath = PlayerHost.EnvironmentFor(options, app.Root).PersistentDataPath;
        // No run has happened yet, so the test creates the folder itself before it plants the
        // store entry.
        Directory.CreateDirectory(internalPath);
        // The test support assembly serves as the payload: a real assembly that loads but lacks
        // the expected launcher method.
        var noEntry = HotUpdateManager.Encrypt(File.ReadAllBytes(typeof(TestApp).Assembly.Location), false);
        File.WriteAllBytes(Path.Combine(internalPath, "Release_GameMain.dll.bytes"), noEntry);
        // The entry joins 25 and the SHA with a bar. The SHA covers the encrypted bytes, as those
        // are what the file holds; a hash of the plain assembly would not match it.
        File.WriteAllText(Path.Combine(internalPath, "QVHOT_Release_GameMain"), "25|" + HotUpdateManager.GetSHA(noEntry));
        var errors = new StringWriter();

        var exit = new PlayerHost(options, _ => BootSceneBuilder.Build()).Run(errors);

        Assert.Equal(PlayerHost.ExitFailed, exit);
        Assert.StartsWith("player: the game could not start: HotUpdate: the hot-update assembly GameMain has no public static GameMainLauncher.Launcher()",
            errors.ToString());

        // The next run that reaches the game is a good run again.
        File.Delete(Path.Combine(internalPath, "QVHOT_Release_GameMain"));
        // The planted assembly bytes stay on disk; removing the entry that describes them is
        // enough for this run to reach the game.
        Assert.Equal(PlayerHost.ExitOk, new PlayerHost(options, _ => BootSceneBuilder.Build()).Run(new StringWriter()));
    }

    [Fact]
    public void A_run_whose_frames_end_before_the_game_starts_says_so()
    {
        using var app = new TestApp();
        var dataRoot = Path.Combine(app.Root, "player");
        // The plain-http CDN is refused at once, so the boot does not sit through the 5-second
        // configuration time-out, and 90 frames are enough where 300 would pass in waiting alone.
        string[] Args(int frames) => ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataRoot, "--cdn", "http://cdn.example.com"];
        var errors = new StringWriter();

        var exit = new PlayerHost(PlayerOptions.Parse(Args(3)), _ => BootSceneBuilder.Build()).Run(errors);

        // Running out of frames is not a failure: the exit code stays ExitOk and the early stop
        // shows up in the error text alone.
        Assert.Equal(PlayerHost.ExitOk, exit);
        Assert.Equal("player: stopped before the game started; the boot was still on its way (its log shows the last step), give it more than 3 frames" +
            Environment.NewLine, errors.ToString());

        // With frames enough for the boot the game starts, and nothing is said.
        errors = new StringWriter();
        Assert.Equal(PlayerHost.ExitOk, new PlayerHost(PlayerOptions.Parse(Args(90)), _ => BootSceneBuilder.Build()).Run(errors));
        Assert.Equal("", errors.ToString());
    }
}
