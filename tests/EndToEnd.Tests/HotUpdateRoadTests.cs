/*
 * Drives the hot update from the CDN to the started game. A test usually publishes a build,
 * adjusts the launch settings and boots the shell. It then judges the outcome by the stamps of the
 * started builds, the events sent, the stored files, the preferences and the requests the CDN
 * received. Publishing and ApplySettings come before the boot that is to see them. Relaunch keeps
 * files and preferences but counts starts, events and requests afresh. When an update is refused
 * or fails, the packaged copy has to start instead.
 */
using System.IO.Compression;
using Engine.App;
using Engine.Frames;
using HotUpdatePublish;
using QUARVEL.HotUpdate;
using TestSupport;
using static EndToEnd.Tests.ShellOnDevCdn;

namespace EndToEnd.Tests;

/// <summary>The player's app against the dev CDN: configuration, rollout, downloads, next-use copies and their faults.</summary>
public sealed class HotUpdateRoadTests : IDisposable
{
    /// <summary>
    /// Not readonly, because tests that need another profile or a slower CDN replace it. They
    /// dispose the first shell before making the next, and Dispose releases whichever is current.
    /// </summary>
    private ShellOnDevCdn shell = new();

    public void Dispose() => shell.Dispose();

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void A_newer_build_on_the_cdn_is_downloaded_verified_stored_and_started_and_the_next_launch_downloads_nothing(RuntimePlatform profile)
    {
        if (profile != RuntimePlatform.Desktop)
        {
            shell.Dispose();
            shell = new ShellOnDevCdn(profile: profile);
        }

        var newer = shell.Build("newer");
        var row = shell.Publish(new HotUpdateRelease { AssemblyPath = newer.Path }).Rows.Single();

        shell.Boot();

        Assert.Equal(new[] { newer.Stamp }, shell.StartedStamps());
        Assert.Equal(ConfigRead.Concat(Attempt("gga_dll_success")), shell.Events());
        Assert.Equal(row.Sha512, shell.StoredSha());
        // Version and hash are kept twice, in different forms: the marker file joins them with
        // "|", the preference with "#".
        Assert.Equal("25|" + row.Sha512, File.ReadAllText(shell.StoredMarkerPath));
        Assert.Equal("25#" + row.Sha512, Preferences.GetString("GameMain"));
        Assert.True(File.Exists(shell.InternalPath + "/downloadDll/GameMain/unzip/GameMain_25.dll.bytes"));
        // The downloaded archive is gone once its content has been unpacked.
        Assert.False(File.Exists(shell.InternalPath + "/downloadDll/GameMain/zip/dllName.zip"));
        Assert.Single(shell.ArchiveGets());

        shell.Relaunch();
        shell.Boot();

        Assert.Equal(new[] { newer.Stamp }, shell.StartedStamps());
        // The stored copy already has the published hash, so the second launch reads the
        // configuration and sends no download events.
        Assert.Equal(ConfigRead, shell.Events());
        Assert.Empty(shell.ArchiveGets());
    }

    [Fact]
    public void A_next_use_build_is_kept_for_the_next_launch_which_starts_it_without_downloading()
    {
        var next = shell.Build("next");
        var row = shell.Publish(new HotUpdateRelease { AssemblyPath = next.Path, NextUse = true }).Rows.Single();

        shell.Boot();
        Assert.Equal(new[] { shell.PackagedStamp }, shell.StartedStamps());
        // The packaged game is already running while the next-use copy is fetched, so the file may
        // appear some frames after Boot has returned. The marker is what the test waits for before
        // it looks at the copy itself.
        Assert.True(shell.App.WaitUntil(() => File.Exists(shell.BackUpMarkerPath)));
        Assert.Equal("25|" + row.Sha512, File.ReadAllText(shell.BackUpMarkerPath));
        Assert.Equal(row.Sha512, HotUpdateManager.GetSHA(File.ReadAllBytes(shell.BackUpPath)));
        Assert.False(File.Exists(shell.StoredPath));
        // A next-use download sends none of the events that an ordinary one does; only the log
        // tells of it.
        Assert.Equal(ConfigRead, shell.Events());
        Assert.Contains("HotUpdate 保存NextUse成功:GameMain", shell.App.Logs.Messages);

        shell.Relaunch();
        shell.Boot();

        Assert.Equal(new[] { next.Stamp }, shell.StartedStamps());
        Assert.Contains("Hotupdate转移NextUse成功:GameMain", shell.App.Logs.Messages);
        Assert.Equal("25|" + row.Sha512, File.ReadAllText(shell.StoredMarkerPath));
        // The copy is moved, not duplicated: its marker leaves the back-up place and appears in
        // the stored one.
        Assert.False(File.Exists(shell.BackUpMarkerPath));
        Assert.Equal(ConfigRead, shell.Events());
        Assert.Empty(shell.ArchiveGets());
    }

    [Fact]
    public void The_configuration_times_out_after_five_seconds_of_frame_time_the_load_follows_and_the_late_file_changes_nothing()
    {
        shell.Dispose();
        // About 3 seconds of real time for the configuration at 100 bytes a second.
        shell = new ShellOnDevCdn(configRate: 100);
        shell.Publish(new HotUpdateRelease { AssemblyPath = shell.Build("newer").Path });

        // The scene is built directly instead of through shell.Boot, so that the test can attach
        // its watch and choose the frame time.
        BootSceneBuilder.Build();
        var frames = new FrameWatch(shell.App);
        Assert.True(shell.App.WaitUntil(() => shell.App.Logs.Contains("GameMain: first screen ready"), deltaTime: 0.125f));
        var started = frames.FrameOf("TGE gga_download_hu_config");
        var timedOut = frames.FrameOf("HotUpdate NormalModeDownloadOutTime");
        // The limit counts frame time, not real time: 5 seconds at 0.125 a frame are 40 frames.
        Assert.Equal(40, timedOut - started);
        Assert.Equal(timedOut + 1, frames.FrameOfPrefix("Hotfix DllInfo: name:GameMain"));
        Assert.Equal(new[] { shell.PackagedStamp }, shell.StartedStamps());

        var configFile = shell.InternalPath + "/downloadConfig/config.csv";
        // The download is not cut off by the timeout, so the file still arrives later in real
        // time. The extra frames after it give a late callback the chance to show itself.
        Assert.True(shell.App.WaitUntil(() => File.Exists(configFile)));
        shell.App.RunFrames(30);

        // Only the start event is sent: a timeout reports neither success nor failure.
        Assert.Equal(new[] { Event("gga_download_hu_config") }, shell.Events());
        Assert.Single(shell.App.Logs.Messages, m => m == "HotUpdate:OnDownloadConfigFailed");
        Assert.DoesNotContain("HotUpdate:OnDownloadConfigSuccess", shell.App.Logs.Messages);
        Assert.False(File.Exists(shell.StoredPath));
        Assert.Equal(new[] { shell.PackagedStamp }, shell.StartedStamps());
    }

    [Fact]
    public void An_archive_that_takes_sixty_seconds_of_frame_time_is_given_up_and_the_packaged_copy_starts()
    {
        shell.Dispose();
        shell = new ShellOnDevCdn(archiveRate: 64);
        shell.Publish(new HotUpdateRelease { AssemblyPath = shell.Build("newer").Path });

        BootSceneBuilder.Build();
        var frames = new FrameWatch(shell.App);
        // Short frames up to the start of the download keep the configuration's own timeout, also
        // measured in frame time, from running out first.
        Assert.True(shell.App.WaitUntil(() => shell.Events().Contains(Event("gga_dll", ("file", "GameMain"))), deltaTime: ShortFrame));
        var started = FrameClock.FrameCount;
        Assert.True(shell.App.WaitUntil(() => shell.App.Logs.Contains("GameMain: first screen ready"), deltaTime: 0.5f));

        // 60 seconds at 0.5 a frame are 120 frames, counted from the frame in which the archive's
        // start event was seen.
        Assert.Equal(120, frames.FrameOf("TGE gga_dll_time_out {\"file\": \"GameMain\"}") - started);
        Assert.Equal(ConfigRead.Concat(new[] { Event("gga_dll", ("file", "GameMain")), Event("gga_dll_time_out", ("file", "GameMain")) }), shell.Events());
        Assert.Equal(new[] { shell.PackagedStamp }, shell.StartedStamps());
        Assert.False(File.Exists(shell.StoredPath));
        // The preference names the copy that really started, so it holds the packaged hash and not
        // the published one.
        Assert.Equal("25#" + shell.PackagedSha, Preferences.GetString("GameMain"));
    }

    [Fact]
    public void Three_archives_whose_file_has_another_hash_store_nothing_and_the_packaged_copy_starts()
    {
        var row = shell.Publish(new HotUpdateRelease { AssemblyPath = shell.Build("newer").Path }).Rows.Single();
        // Someone swapped the archive's entry: the file no longer has the row's hash.
        var swapped = HotUpdateManager.Encrypt(GameBuilds.Restamped(shell.PackagedAssembly, "swapped").Assembly, true);
        // ZipArchiveMode.Create refuses a file that already exists, so the published archive has
        // to go first.
        File.Delete(row.ArchivePath);
        using (var archive = ZipFile.Open(row.ArchivePath, ZipArchiveMode.Create))
        {
            using var entry = archive.CreateEntry("GameMain_25.dll.bytes").Open();
            entry.Write(swapped);
        }

        shell.Boot();

        Assert.Equal(new[] { shell.PackagedStamp }, shell.StartedStamps());
        // The success event follows the download and not the hash check, so it is sent in all
        // three attempts although none of the files is accepted.
        Assert.Equal(ConfigRead.Concat(Attempt("gga_dll_success")).Concat(Attempt("gga_dll_success")).Concat(Attempt("gga_dll_success")), shell.Events());
        Assert.Equal(3, shell.ArchiveGets().Length);
        Assert.False(File.Exists(shell.StoredPath));
        Assert.False(File.Exists(shell.StoredMarkerPath));
        Assert.Equal("25#" + shell.PackagedSha, Preferences.GetString("GameMain"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_test_device_starts_the_tester_build_and_other_devices_the_normal_one(bool tester)
    {
        var normal = shell.Build("normal");
        var trial = shell.Build("trial");
        shell.Publish(new HotUpdateRelease { AssemblyPath = normal.Path }, new HotUpdateRelease { AssemblyPath = trial.Path, Tester = true });
        // The setting is a comma-separated list. "another" is in it both times, so the second case
        // shows that a filled list alone does not make a device a tester.
        shell.LaunchSettings[HotUpdateInfo.TesterDeviceIdsName] = tester ? "another," + AppInfo.DeviceUniqueIdentifier : "another";
        shell.ApplySettings();

        shell.Boot();

        Assert.Equal(new[] { tester ? trial.Stamp : normal.Stamp }, shell.StartedStamps());
        Assert.Equal(ConfigRead.Concat(Attempt("gga_dll_success")), shell.Events());
    }

    /// <summary>
    /// The device's country comes from the culture. "#" separates the countries of a row, so
    /// "US#DE" admits two of them and France is neither.
    /// </summary>
    [Theory]
    [InlineData("DE", "de-DE", true)]
    [InlineData("US#DE", "fr-FR", false)]
    public void The_country_gate_decides_and_the_roll_is_stored_either_way(string country, string culture, bool updated)
    {
        var newer = shell.Build("newer");
        shell.Publish(new HotUpdateRelease { AssemblyPath = newer.Path, Country = country });
        // The culture only has to hold while the game boots; the asserts run under the usual one
        // again.
        using (new CultureScope(culture))
        {
            shell.Boot();
        }

        Assert.Equal(new[] { updated ? newer.Stamp : shell.PackagedStamp }, shell.StartedStamps());
        // One entry has the form name&version&roll|, with a roll of one or two digits. It is
        // written even when the country has already ruled the update out.
        Assert.Matches("^GameMain&25&[0-9]{1,2}\\|$", Preferences.GetString("HotUpdatePercent"));
        Assert.Equal(updated ? ConfigRead.Concat(Attempt("gga_dll_success")) : ConfigRead, shell.Events());
        Assert.Equal(updated, File.Exists(shell.StoredPath));
    }

    [Fact]
    public void The_stored_roll_keeps_a_device_out_until_the_percentage_passes_it()
    {
        var newer = shell.Build("newer");
        // Setting the roll beforehand takes chance out of the test: a device that already has one
        // for this name and version keeps it.
        Preferences.SetString("HotUpdatePercent", "GameMain&25&37|");
        // The roll must be below the percentage: 37 < 37 is false, so the device stays out. Below,
        // 37 < 38 lets it in.
        shell.Publish(new HotUpdateRelease { AssemblyPath = newer.Path, Percent = 37 });

        shell.Boot();
        Assert.Equal(new[] { shell.PackagedStamp }, shell.StartedStamps());
        Assert.Equal(ConfigRead, shell.Events());
        Assert.Contains("HotUpdate percent is : 37", shell.App.Logs.Messages);

        shell.Relaunch();
        shell.Publish(new HotUpdateRelease { AssemblyPath = newer.Path, Percent = 38 });
        shell.Boot();
        Assert.Equal(new[] { newer.Stamp }, shell.StartedStamps());
        Assert.Equal("GameMain&25&37|", Preferences.GetString("HotUpdatePercent"));
    }

    [Fact]
    public void Configuration_service_mode_sends_the_token_and_uses_the_reply()
    {
        var newer = shell.Build("newer");
        shell.Publish(new HotUpdateRelease { AssemblyPath = newer.Path });
        // Mode "2" asks the configuration service with a POST instead of fetching the file.
        shell.LaunchSettings[HotUpdateInfo.ConfigDownloadModeName] = "2";
        shell.ApplySettings();

        shell.Boot();

        Assert.Equal(new[] { newer.Stamp }, shell.StartedStamps());
        Assert.Equal(ConfigRead.Concat(Attempt("gga_dll_success")), shell.Events());
        Assert.Contains("POST /prod/readConfig 200", shell.ConfigRequests.Single());
    }

    [Theory]
    [InlineData("unpublished", "NotFound", "POST /prod/readConfig 404")]
    [InlineData("wrong-token", "Unauthorized", "POST /prod/readConfig 401")]
    public void Configuration_service_mode_reports_a_refused_request_and_boots_the_packaged_copy(string fault, string status, string answer)
    {
        shell.LaunchSettings[HotUpdateInfo.ConfigDownloadModeName] = "2";
        // With a wrong token a release is published all the same, so the token alone causes the
        // refusal. In the other case nothing is published, and the service answers 404.
        if (fault == "wrong-token")
        {
            shell.Publish(new HotUpdateRelease { AssemblyPath = shell.Build("newer").Path });
            shell.LaunchSettings[CDNConfig.CDNConfigHelper.TokenName] = "NotTheServicesToken12";
        }

        shell.ApplySettings();

        shell.Boot();

        Assert.Equal(new[] { shell.PackagedStamp }, shell.StartedStamps());
        // The event carries the status by its name, such as NotFound, not by its number.
        Assert.Equal(new[] { Event("gga_download_hu_config"), Event("gga_download_hu_config_fail", ("StatusCode", status)) }, shell.Events());
        Assert.All(shell.ConfigRequests, r => Assert.StartsWith(answer, r, StringComparison.Ordinal));
        Assert.False(File.Exists(shell.StoredPath));
    }

    [Fact]
    public void Development_mode_downloads_on_a_thread_and_hands_the_file_to_the_main_thread()
    {
        var newer = shell.Build("newer");
        var row = shell.Publish(new HotUpdateRelease { AssemblyPath = newer.Path }).Rows.Single();
        shell.LaunchSettings[HotUpdateInfo.IsLocalDebugName] = "true";
        shell.LaunchSettings[HotUpdateInfo.ConfigDownloadModeName] = "0";
        // Authority is host and port without the scheme, for example localhost:8080.
        shell.LaunchSettings[HotUpdateInfo.LocalDebugHostName] = new Uri(shell.ArchiveOrigin).Authority;
        shell.ApplySettings();
        var mainThread = Environment.CurrentManagedThreadId;

        shell.Boot();

        Assert.Equal(new[] { newer.Stamp }, shell.StartedStamps());
        // Development mode sends the configuration events but none for the archive.
        Assert.Equal(ConfigRead, shell.Events());
        Assert.Equal(new[]
        {
            "CreateDownload : " + HotUpdateInfo.LocalConfigUrl,
            "CreateDownload : " + row.DevelopmentUrl,
        }, shell.App.Logs.Messages.Where(m => m.StartsWith("CreateDownload : ", StringComparison.Ordinal)));
        // The download runs on its own thread, but whatever the update and the game log must come
        // from the main thread. This would catch a callback that continues on the download thread.
        Assert.All(shell.App.Logs.Entries.Where(e => e.Message.StartsWith("HotUpdate", StringComparison.Ordinal) || e.Message.StartsWith("GameMain:", StringComparison.Ordinal)),
            e => Assert.Equal(mainThread, e.ThreadId));
        Assert.Equal("25|" + row.Sha512, File.ReadAllText(shell.StoredMarkerPath));
        Assert.Empty(shell.ConfigRequests);
    }

    [Theory]
    [InlineData("50%")]
    [InlineData("missing-column")]
    public void A_malformed_configuration_still_reaches_the_game_entry(string fault)
    {
        // Publishing first supplies a real hash and address, so that the rewritten row is wrong in
        // one respect only.
        var row = shell.Publish(new HotUpdateRelease { AssemblyPath = shell.Build("newer").Path }).Rows.Single();
        var config = Path.Combine(shell.CdnRoot, ConfigFilePath);
        // The first row has all six columns but a percentage that is not a plain number; the
        // second ends after the hash and has no Url.
        var line = fault == "50%"
            ? $"GameMain_25,ALL,50%,0,{row.Sha512},{row.Url}"
            : $"GameMain_25,ALL,100,0,{row.Sha512}";
        File.WriteAllText(config, "DllKey,Country,Percent,NextUse,SHA,Url\n" + line + "\n");

        shell.Boot();

        Assert.Equal(new[] { shell.PackagedStamp }, shell.StartedStamps());
        // The file itself arrived, so the events are those of a good configuration. Only the error
        // log shows that the row was dropped.
        Assert.Equal(ConfigRead, shell.Events());
        Assert.Contains(shell.Errors(), e => e.StartsWith("HotUpdate: the configuration row GameMain_25 cannot be read", StringComparison.Ordinal));
        Assert.False(File.Exists(shell.StoredPath));
        Assert.Empty(shell.ArchiveGets());
    }

    /// <summary>The frame of log lines, counted from when the watch was made.</summary>
    private sealed class FrameWatch : Engine.Logging.ILogSink
    {
        /// <summary>
        /// Guarded by a lock, since log lines can come from download threads while the test is
        /// reading.
        /// </summary>
        private readonly List<(long Frame, string Message)> lines = new();

        public FrameWatch(TestSupport.TestApp app) => Engine.Logging.Log.AddSink(this);

        public void Write(Engine.Logging.LogLevel level, string message)
        {
            lock (lines)
            {
                // Stores the FrameClock count at the moment of logging, so the tests compare
                // differences between frames and not the numbers themselves.
                lines.Add((FrameClock.FrameCount, message));
            }
        }

        /// <summary>
        /// Gives the frame of the first line with exactly this text, or -1 if it has not been
        /// logged.
        /// </summary>
        public long FrameOf(string message)
        {
            lock (lines)
            {
                return lines.Where(l => l.Message == message).Select(l => l.Frame).DefaultIfEmpty(-1).First();
            }
        }

        /// <summary>
        /// Like FrameOf, but for lines whose end varies, such as the one that continues after the
        /// DLL's name.
        /// </summary>
        public long FrameOfPrefix(string prefix)
        {
            lock (lines)
            {
                return lines.Where(l => l.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Frame).DefaultIfEmpty(-1).First();
            }
        }
    }
}
