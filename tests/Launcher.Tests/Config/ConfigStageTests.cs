using Engine.App;
using Engine.Frames;
using Launcher.Tests.Boot;
using Microsoft.AspNetCore.Http;
using QUARVEL.HotUpdate;
using TestSupport;
using static Launcher.Tests.Config.CdnLauncherApp;

namespace Launcher.Tests.Config;

/// <summary>Whole boots against a loopback CDN: the configuration stage, the gates and the assembly downloads.</summary>
public sealed class ConfigStageTests : IDisposable
{
    private readonly CdnLauncherApp app = new();
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public ConfigStageTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    public void Dispose() => app.Dispose();

    private string InternalPath => app.Launcher.InternalPath;

    [Fact]
    public void A_newer_assembly_is_downloaded_verified_stored_and_started_in_the_same_launch()
    {
        var (sha, url) = app.PublishArchive("newer");
        app.PublishConfig(Row(sha, url));
        var progress = new List<int>();

        BootSceneBuilder.Build();
        Assert.True(app.App.WaitUntil(() => HotUpdateCallBack.dllProgressCallBack != null, deltaTime: ShortFrame));
        var show = HotUpdateCallBack.dllProgressCallBack!;
        HotUpdateCallBack.dllProgressCallBack = (percent, name) =>
        {
            progress.Add(percent);
            show(percent, name);
        };
        Assert.True(app.App.WaitUntil(() => app.EntriesRun().Length > 0, deltaTime: ShortFrame));

        Assert.Equal(new[] { Entry("newer") }, app.EntriesRun());
        Assert.Equal(new[]
        {
            Event("gga_download_hu_config"),
            Event("gga_download_hu_config_success"),
            Event("gga_dll", ("file", "GameMain")),
            Event("gga_dll_success", ("file", "GameMain")),
        }, app.Events());
        Assert.Equal(sha, HotUpdateManager.GetSHA(File.ReadAllBytes(app.Launcher.StoredPath)));
        Assert.Equal("25|" + sha, File.ReadAllText(app.Launcher.StoredMarkerPath));
        Assert.Equal("25#" + sha, Preferences.GetString("GameMain"));
        Assert.Equal(100, progress[^1]);
        Assert.False(File.Exists(InternalPath + "/downloadDll/GameMain/zip/dllName.zip"));
        Assert.True(File.Exists(InternalPath + "/downloadConfig/config.csv"));
        Assert.DoesNotContain(app.Errors(), e => e.StartsWith("HotUpdate: ", StringComparison.Ordinal));

        // The next launch finds the stored copy current and downloads nothing.
        app.Relaunch();
        app.Boot();
        Assert.Equal(new[] { Entry("newer") }, app.EntriesRun());
        Assert.Equal(new[] { Event("gga_download_hu_config"), Event("gga_download_hu_config_success") }, app.Events());
        Assert.Single(app.Cdn.RequestsTo("/GameMain_25.zip"), r => r.Method == "GET");
    }

    [Fact]
    public void A_next_use_row_stores_a_verified_copy_for_the_next_launch_and_this_launch_goes_on()
    {
        var (sha, url) = app.PublishArchive("next");
        app.PublishConfig(Row(sha, url, nextUse: 1));

        app.Boot();
        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.True(app.App.WaitUntil(() => File.Exists(app.Launcher.BackUpMarkerPath)));
        Assert.Equal("25|" + sha, File.ReadAllText(app.Launcher.BackUpMarkerPath));
        Assert.Contains("HotUpdate 保存NextUse成功:GameMain", app.App.Logs.Messages);
        Assert.False(File.Exists(app.Launcher.StoredPath));
        // No analytics for the next-use download.
        Assert.Equal(new[] { Event("gga_download_hu_config"), Event("gga_download_hu_config_success") }, app.Events());

        app.Relaunch();
        app.Boot();
        Assert.Equal(new[] { Entry("next") }, app.EntriesRun());
        Assert.Contains("Hotupdate转移NextUse成功:GameMain", app.App.Logs.Messages);
        Assert.Equal("25|" + sha, File.ReadAllText(app.Launcher.StoredMarkerPath));
        Assert.False(File.Exists(app.Launcher.BackUpMarkerPath));
        Assert.Single(app.Cdn.RequestsTo("/GameMain_25.zip"), r => r.Method == "GET");
    }

    [Theory]
    [InlineData("wrong-hash")]
    [InlineData("no-entry")]
    public void A_next_use_file_that_does_not_verify_leaves_no_next_use_marker(string fault)
    {
        var (sha, url) = app.PublishArchive("next", entryName: fault == "no-entry" ? "Other.dll.bytes" : "GameMain_25.dll.bytes");
        app.PublishConfig(Row(fault == "wrong-hash" ? new string('0', 128) : sha, url, nextUse: 1));

        app.Boot();
        Assert.True(app.App.WaitUntil(() =>
            app.Cdn.RequestsTo("/GameMain_25.zip").Any(r => r.Method == "GET") &&
            (fault != "no-entry" || app.Errors().Any(e => e.Contains("next-use download", StringComparison.Ordinal)))));
        app.App.RunFrames(30);

        Assert.False(File.Exists(app.Launcher.BackUpMarkerPath));
        Assert.False(File.Exists(app.Launcher.BackUpPath));
        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        if (fault == "wrong-hash")
        {
            var mismatch = "HotUpdate: the next-use download of GameMain has the hash " + sha + ", the configuration expects " +
                new string('0', 128) + "; no next-use copy is kept";
            Assert.True(app.App.WaitUntil(() => app.Errors().Contains(mismatch)), string.Join("\n", app.Errors()));
            Assert.False(File.Exists(app.Launcher.BackUpMarkerPath));
        }
    }

    [Theory]
    [InlineData("a folder where the extracted file was", true)]
    [InlineData("an earlier extracted file and an archive without it", false)]
    public void What_an_earlier_download_left_in_the_extraction_folder_is_never_taken_for_the_new_archive(string left, bool updated)
    {
        var (sha, url) = app.PublishArchive("newer", entryName: updated ? "GameMain_25.dll.bytes" : "Other.dll.bytes");
        app.PublishConfig(Row(sha, url));
        var extracted = InternalPath + "/downloadDll/GameMain/unzip/GameMain_25.dll.bytes";
        Directory.CreateDirectory(Path.GetDirectoryName(extracted)!);
        if (updated)
        {
            Directory.CreateDirectory(Path.Combine(extracted, "inside"));
        }
        else
        {
            // Even a file with the row's very hash: it is not what this launch downloaded.
            File.WriteAllBytes(extracted, LauncherApp.ScrambledGame("earlier"));
            app.PublishConfig(Row(HotUpdateManager.GetSHA(File.ReadAllBytes(extracted)), url));
        }

        app.Boot();

        Assert.Equal(new[] { Entry(updated ? "newer" : LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.True(updated == File.Exists(app.Launcher.StoredPath), left);
    }

    [Fact]
    public void Three_hash_mismatches_store_nothing_and_the_packaged_copy_starts()
    {
        var (received, url) = app.PublishArchive("tampered");
        app.PublishConfig(Row(new string('a', 128), url));

        app.Boot();

        var mismatch = "HotUpdate: the download of GameMain has the hash " + received + ", the configuration expects " + new string('a', 128) + "; ";
        Assert.Equal(new[] { "it is downloaded again", "it is downloaded again", "nothing is stored and GameMain keeps its copy in this launch" },
            app.Errors().Where(e => e.StartsWith(mismatch, StringComparison.Ordinal)).Select(e => e[mismatch.Length..]));

        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        var attempt = new[] { Event("gga_dll", ("file", "GameMain")), Event("gga_dll_success", ("file", "GameMain")) };
        Assert.Equal(new[] { Event("gga_download_hu_config"), Event("gga_download_hu_config_success") }
            .Concat(attempt).Concat(attempt).Concat(attempt), app.Events());
        Assert.False(File.Exists(app.Launcher.StoredPath));
        Assert.False(File.Exists(app.Launcher.StoredMarkerPath));
        Assert.Equal("25#" + app.Launcher.PackagedSha, Preferences.GetString("GameMain"));
    }

    [Fact]
    public void Three_failed_attempts_send_their_errors_and_the_packaged_copy_starts()
    {
        app.PublishConfig(Row(new string('a', 128), app.Cdn.Url("/missing.zip")));

        // Each attempt waits out the download manager's own retries: 6 seconds of frame time.
        app.Boot(1f / 60f);

        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        var events = app.Events();
        Assert.Equal(3, events.Count(e => e == Event("gga_dll", ("file", "GameMain"))));
        Assert.Equal(3, events.Count(e => e.StartsWith("gga_dll_fail ", StringComparison.Ordinal) && e.Contains("\"file\"", StringComparison.Ordinal)));
        Assert.False(File.Exists(app.Launcher.StoredPath));
        Assert.Equal(new[] { 1, 2, 3 }, app.Errors()
            .Where(e => e.StartsWith("HotUpdate: download attempt ", StringComparison.Ordinal)
                && e.Contains(" of GameMain from " + app.Cdn.Url("/missing.zip") + " failed: ", StringComparison.Ordinal)
                && e.Contains("404", StringComparison.Ordinal))
            .Select(e => int.Parse(e.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_failing_signed_assembly_address_shows_no_query_value_in_any_line(int nextUse)
    {
        const string credential = "AKIAEXAMPLE";
        const string signature = "9f3e5eed5ecret";
        QVGameFramework.Core.QVGFHelper.ShowLog = false;
        app.PublishConfig(Row(new string('a', 128), app.Cdn.Url("/missing.zip") + "?X-Amz-Credential=" + credential + "&X-Amz-Signature=" + signature,
            nextUse: nextUse));

        app.Boot(1f / 60f);

        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        var hidden = app.Cdn.Url("/missing.zip") + "?X-Amz-Credential=…&X-Amz-Signature=…";
        if (nextUse == 1)
        {
            // The next-use download ends after the game has started.
            const string failed = "HotUpdate: the next-use copy of GameMain could not be downloaded from ";
            Assert.True(app.App.WaitUntil(() => app.Errors().Any(e => e.StartsWith(failed, StringComparison.Ordinal)), deltaTime: 1f / 60f));
            Assert.StartsWith(failed + hidden + ": ", app.Errors().Single(e => e.StartsWith(failed, StringComparison.Ordinal)), StringComparison.Ordinal);
        }

        Assert.DoesNotContain(app.App.Logs.Messages, line => line.Contains(credential, StringComparison.Ordinal) || line.Contains(signature, StringComparison.Ordinal));
        if (nextUse == 1)
        {
            return;
        }

        Assert.Equal(3, app.Errors().Count(e => e.StartsWith("HotUpdate: download attempt ", StringComparison.Ordinal) &&
            e.Contains(" of GameMain from " + hidden + " failed: ", StringComparison.Ordinal)));
        Assert.Equal(3, app.Events().Count(e => e.StartsWith("gga_dll_fail ", StringComparison.Ordinal) && e.Contains(hidden, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("configuration")]
    [InlineData("configuration service")]
    [InlineData("package")]
    [InlineData("next-use copy")]
    public void A_loopback_origin_redirecting_to_plain_http_elsewhere_is_refused_at_that_hop(string fetch)
    {
        const string hop = "http://cdn.example.invalid/moved";
        var (sha, _) = app.PublishArchive("moved");
        switch (fetch)
        {
            case "configuration":
                app.Cdn.MapRedirect(ConfigPath, hop);
                break;
            case "configuration service":
                HotUpdateInfo.ConfigDownloadMode = 2;
                LauncherSettings.Set(CDNConfig.CDNConfigHelper.ServerUrlName, app.Cdn.Url("/readConfig"));
                app.Cdn.MapRedirect("/readConfig", hop);
                break;
            default:
                app.PublishConfig(Row(sha, app.Cdn.Url("/away.zip"), nextUse: fetch == "package" ? 0 : 1));
                app.Cdn.MapRedirect("/away.zip", hop);
                break;
        }

        // The assembly's attempts each wait out the download manager's own retries.
        app.Boot(1f / 60f);

        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        if (fetch == "next-use copy")
        {
            Assert.True(app.App.WaitUntil(() => app.Errors().Any(e => e.StartsWith("HotUpdate: a redirect of ", StringComparison.Ordinal)), deltaTime: 1f / 60f));
        }

        var refusal = $"'{hop}' is plain http to a host that is not loopback";
        Assert.Contains(app.Errors(), e => e.StartsWith("HotUpdate: a redirect of ", StringComparison.Ordinal) && e.Contains(refusal, StringComparison.Ordinal));
        if (fetch == "package")
        {
            Assert.Contains(app.Events(), e => e.StartsWith("gga_dll_fail ", StringComparison.Ordinal) && e.Contains(hop, StringComparison.Ordinal));
        }

        Assert.False(File.Exists(app.Launcher.StoredPath));
        Assert.False(File.Exists(app.Launcher.BackUpPath));
    }

    [Theory]
    [InlineData("configuration")]
    [InlineData("configuration service")]
    [InlineData("package")]
    public void A_refused_redirect_ends_its_fetch_after_one_refusal_and_the_chosen_copy_starts_within_a_few_frames(string fetch)
    {
        // The hop is never contacted: ".invalid" names no host.
        const string hop = "http://cdn.example.invalid/moved";
        var path = fetch switch
        {
            "configuration" => ConfigPath,
            "configuration service" => "/readConfig",
            _ => "/away.zip",
        };
        app.Cdn.MapRedirect(path, hop);
        if (fetch == "package")
        {
            app.PublishConfig(Row(app.PublishArchive("moved").Sha, app.Cdn.Url("/away.zip")));
        }

        if (fetch == "configuration service")
        {
            HotUpdateInfo.ConfigDownloadMode = 2;
            LauncherSettings.Set(CDNConfig.CDNConfigHelper.ServerUrlName, app.Cdn.Url(path));
        }

        // A stored copy is the one chosen before the configuration stage, and the one that starts.
        var storedSha = app.Launcher.WriteStored(LauncherApp.ScrambledGame("stored"));
        var first = FrameClock.FrameCount + 1;
        app.Boot(1f / 60f);

        var started = app.Frames.FrameOfFirstStartingWith(GameAssemblyBuilder.EntryLogPrefix);
        var refusedIn = app.Frames.FrameOfFirstStartingWith("HotUpdate: a redirect of ");
        output.WriteLine($"{fetch}: refused in frame {refusedIn - first + 1}, the game started in frame {started - first + 1} of the launch");
        Assert.Equal(new[] { Entry("stored") }, app.EntriesRun());
        var refusal = Assert.Single(app.Frames.Lines, IsLauncherError);
        var what = fetch switch
        {
            "configuration" => "the configuration",
            "configuration service" => "the configuration service's answer",
            _ => "GameMain",
        };
        Assert.StartsWith("HotUpdate: a redirect of " + what + " is refused: '" + hop + "' is plain http", refusal.Message, StringComparison.Ordinal);
        Assert.Single(app.Cdn.RequestsTo(path));
        Assert.InRange(started - refusal.Frame, 0, 8);
        Assert.Equal(-1, app.Frames.FrameOf("HotUpdate NormalModeDownloadOutTime"));
        var events = app.Events().Select(e => e.Split(' ')[0]);
        Assert.Equal(fetch switch
        {
            "configuration" => new[] { "gga_download_hu_config" },
            "configuration service" => new[] { "gga_download_hu_config", "gga_download_hu_config_fail" },
            _ => new[] { "gga_download_hu_config", "gga_download_hu_config_success", "gga_dll", "gga_dll_fail" },
        }, events);
        Assert.Equal(storedSha, HotUpdateManager.GetSHA(File.ReadAllBytes(app.Launcher.StoredPath)));
    }

    // The test app has no loading-screen bundle, which the loading screen's own lines report.
    private static bool IsLauncherError((long Frame, Engine.Logging.LogLevel Level, string Message) line) =>
        line.Level == Engine.Logging.LogLevel.Error &&
        (line.Message.StartsWith("HotUpdate: ", StringComparison.Ordinal) || line.Message.StartsWith("CDNConfigHelper: ", StringComparison.Ordinal));

    [Fact]
    public void A_package_whose_body_stalls_after_its_headers_times_out_with_an_error_line_and_the_packaged_copy_starts()
    {
        var archive = Zip("GameMain_25.dll.bytes", LauncherApp.ScrambledGame("stalled"));
        var bodyAsked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        app.Cdn.Map("/stalled.zip", async context =>
        {
            if (HttpMethods.IsHead(context.Request.Method))
            {
                await LoopbackServer.WriteAsync(context, archive);
                return;
            }

            context.Response.ContentLength = archive.Length;
            await context.Response.StartAsync(context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            bodyAsked.TrySetResult();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        // A signed address: the time-out's line gives it without its query values.
        const string signature = "9f3e5eed5ecret";
        QVGameFramework.Core.QVGFHelper.ShowLog = false;
        var url = app.Cdn.Url("/stalled.zip") + "?X-Amz-Signature=" + signature;
        app.PublishConfig(Row(HotUpdateManager.GetSHA(LauncherApp.ScrambledGame("stalled")), url));

        BootSceneBuilder.Build();
        Assert.True(app.App.WaitUntil(() => bodyAsked.Task.IsCompleted, deltaTime: ShortFrame));
        // The rest of the 60 seconds, shortened: the time-out's own path is what is under test.
        HotUpdateManager.Instance.launcher!.curTiming = 0.25f;
        Assert.True(app.App.WaitUntil(() => app.EntriesRun().Length > 0, deltaTime: ShortFrame));

        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        var line = Assert.Single(app.Frames.Lines, IsLauncherError);
        Assert.Equal("HotUpdate: download attempt 1 of GameMain from " + app.Cdn.Url("/stalled.zip") + "?X-Amz-Signature=… gave no outcome within 60 seconds; " +
            "GameMain keeps its copy in this launch", line.Message);
        Assert.DoesNotContain(app.App.Logs.Messages, message => message.Contains(signature, StringComparison.Ordinal));
        Assert.Equal(app.Frames.FrameOfFirstStartingWith("TGE gga_dll_time_out"), line.Frame);
        Assert.Equal(new[] { "gga_download_hu_config", "gga_download_hu_config_success", "gga_dll", "gga_dll_time_out" },
            app.Events().Select(e => e.Split(' ')[0]));
        Assert.False(File.Exists(app.Launcher.StoredPath));
    }

    [Fact]
    public void The_configuration_times_out_after_five_seconds_of_frame_time_and_a_late_answer_is_ignored()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var (sha, url) = app.PublishArchive("newer");
        app.Cdn.Map(ConfigPath, async context =>
        {
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await release.Task.WaitAsync(context.RequestAborted);
            }

            await LoopbackServer.WriteAsync(context, System.Text.Encoding.UTF8.GetBytes(Header + "\n" + Row(sha, url)), 200, "text/csv");
        });

        // Frames of an eighth of a second add up to exactly five seconds in forty frames.
        BootSceneBuilder.Build();
        Assert.True(app.App.WaitUntil(() => app.Frames.FrameOf("HotUpdate NormalModeDownloadOutTime") >= 0, deltaTime: 0.125f));
        var started = app.Frames.FrameOfFirstStartingWith("TGE gga_download_hu_config");
        var timedOut = app.Frames.FrameOf("HotUpdate NormalModeDownloadOutTime");
        Assert.Equal(40, timedOut - started);
        Assert.Equal(timedOut, app.Frames.FrameOf("HotUpdate:OnDownloadConfigFailed"));
        Assert.True(app.App.WaitUntil(() => app.EntriesRun().Length > 0, deltaTime: 0.125f));
        Assert.Equal(timedOut + 1, app.Frames.FrameOfFirstStartingWith("Hotfix DllInfo: name:GameMain"));

        release.SetResult();
        Assert.True(app.App.WaitUntil(() => File.Exists(InternalPath + "/downloadConfig/config.csv")));
        app.App.RunFrames(30);

        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.Equal(new[] { Event("gga_download_hu_config") }, app.Events());
        Assert.Single(app.App.Logs.Messages, m => m == "HotUpdate:OnDownloadConfigFailed");
        Assert.DoesNotContain("HotUpdate:OnDownloadConfigSuccess", app.App.Logs.Messages);
        Assert.False(File.Exists(app.Launcher.StoredPath));
    }

    [Fact]
    public void An_assembly_download_that_runs_sixty_seconds_is_abandoned_and_its_late_completion_ignored()
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var archive = Zip("GameMain_25.dll.bytes", LauncherApp.ScrambledGame("slow"));
        var sha = HotUpdateManager.GetSHA(LauncherApp.ScrambledGame("slow"));
        app.Cdn.Map("/slow.zip", async context =>
        {
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await release.Task.WaitAsync(context.RequestAborted);
            }

            await LoopbackServer.WriteAsync(context, archive);
        });
        app.PublishConfig(Row(sha, app.Cdn.Url("/slow.zip")));

        BootSceneBuilder.Build();
        Assert.True(app.App.WaitUntil(() => app.Events().Contains(Event("gga_dll", ("file", "GameMain"))), deltaTime: ShortFrame));
        var started = FrameClock.FrameCount;
        // Half-second frames: the time-out fires on the 120th.
        Assert.True(app.App.WaitUntil(() => app.EntriesRun().Length > 0, deltaTime: 0.5f));
        var timedOut = app.Frames.FrameOfFirstStartingWith("TGE gga_dll_time_out");
        Assert.Equal(120, timedOut - started);
        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());

        release.SetResult();
        Assert.True(app.App.WaitUntil(() => File.Exists(InternalPath + "/downloadDll/GameMain/unzip/GameMain_25.dll.bytes")));
        app.App.RunFrames(30);

        Assert.Equal(new[]
        {
            Event("gga_download_hu_config"),
            Event("gga_download_hu_config_success"),
            Event("gga_dll", ("file", "GameMain")),
            Event("gga_dll_time_out", ("file", "GameMain")),
        }, app.Events());
        Assert.False(File.Exists(app.Launcher.StoredPath));
        Assert.Equal("25#" + app.Launcher.PackagedSha, Preferences.GetString("GameMain"));
    }

    [Fact]
    public void A_time_out_during_the_second_attempt_ends_the_attempts_and_gives_a_fresh_sixty_seconds_to_each()
    {
        var failing = true;
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var archive = Zip("GameMain_25.dll.bytes", LauncherApp.ScrambledGame("slow"));
        app.Cdn.Map("/flaky.zip", async context =>
        {
            if (Volatile.Read(ref failing))
            {
                await LoopbackServer.WriteAsync(context, System.Text.Encoding.UTF8.GetBytes("busy"), 503);
                return;
            }

            await release.Task.WaitAsync(context.RequestAborted);
            await LoopbackServer.WriteAsync(context, archive);
        });
        app.PublishConfig(Row(HotUpdateManager.GetSHA(LauncherApp.ScrambledGame("slow")), app.Cdn.Url("/flaky.zip")));

        BootSceneBuilder.Build();
        Assert.True(app.App.WaitUntil(() => app.Events().Any(e => e.StartsWith("gga_dll_fail ", StringComparison.Ordinal)), deltaTime: ShortFrame));
        Volatile.Write(ref failing, false);
        Assert.True(app.App.WaitUntil(() => app.Events().Count(e => e == Event("gga_dll", ("file", "GameMain"))) == 2));
        var secondStarted = FrameClock.FrameCount;
        Assert.True(app.App.WaitUntil(() => app.EntriesRun().Length > 0, deltaTime: 0.5f));
        release.SetResult();

        Assert.Equal(120, app.Frames.FrameOfFirstStartingWith("TGE gga_dll_time_out") - secondStarted);
        Assert.Contains("HotUpdate: download attempt 2 of GameMain from " + app.Cdn.Url("/flaky.zip") + " gave no outcome within 60 seconds; GameMain keeps its copy in this launch",
            app.Errors());
        var events = app.Events();
        Assert.Equal(new[] { "gga_download_hu_config", "gga_download_hu_config_success", "gga_dll", "gga_dll_fail", "gga_dll", "gga_dll_time_out" },
            events.Select(e => e.Split(' ')[0]));
        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.False(File.Exists(app.Launcher.StoredPath));
    }

    [Fact]
    public void A_test_device_reads_its_tester_row_and_others_the_normal_row()
    {
        var normal = app.PublishArchive("normal", "/normal.zip");
        var tester = app.PublishArchive("tester", "/tester.zip");
        app.PublishConfig(Row(normal.Sha, normal.Url), Row(tester.Sha, tester.Url, key: "GameMain_25_QVWL"));
        LauncherSettings.Set(HotUpdateInfo.TesterDeviceIdsName, "someone," + AppInfo.DeviceUniqueIdentifier);

        app.Boot();
        Assert.Equal(new[] { Entry("tester") }, app.EntriesRun());

        File.Delete(app.Launcher.StoredPath);
        app.Relaunch();
        LauncherSettings.Set(HotUpdateInfo.TesterDeviceIdsName, "someone");
        app.Boot();
        Assert.Equal(new[] { Entry("normal") }, app.EntriesRun());
    }

    [Theory]
    [InlineData("US#DE", "de-DE", true)]
    [InlineData("US#DE", "fr-FR", false)]
    public void The_country_gate_decides_and_the_roll_is_stored_either_way(string countries, string culture, bool updated)
    {
        var (sha, url) = app.PublishArchive("newer");
        app.PublishConfig(Row(sha, url, country: countries));
        using (new CultureScope(culture))
        {
            app.Boot();
        }

        Assert.Equal(new[] { Entry(updated ? "newer" : LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.Matches("^GameMain&25&[0-9]{1,2}\\|$", Preferences.GetString("HotUpdatePercent"));
        Assert.Equal(updated, File.Exists(app.Launcher.StoredPath));
        var refusal = $"HotUpdate: GameMain is not updated in this launch: the row GameMain_25 is not for this device, its Country \"{countries}\" does not list this device's region ({new System.Globalization.RegionInfo(culture).Name})";
        Assert.Equal(updated ? 0 : 1, app.App.Logs.Messages.Count(m => m == refusal));
    }

    [Theory]
    [InlineData(37, "37", false)]
    [InlineData(37, "38", true)]
    public void The_stored_roll_decides_the_percentage_gate(int roll, string percent, bool updated)
    {
        Preferences.SetString("HotUpdatePercent", $"GameMain&25&{roll}|");
        var (sha, url) = app.PublishArchive("newer");
        app.PublishConfig(Row(sha, url, percent: percent));

        app.Boot();

        Assert.Equal(new[] { Entry(updated ? "newer" : LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.Contains("HotUpdate percent is : " + roll, app.App.Logs.Messages);
        Assert.Equal($"GameMain&25&{roll}|", Preferences.GetString("HotUpdatePercent"));
        var refusal = $"HotUpdate: GameMain is not updated in this launch: the row GameMain_25 is not for this device, its Percent {percent} is not above this device's roll {roll}";
        Assert.Equal(updated ? 0 : 1, app.App.Logs.Messages.Count(m => m == refusal));
    }

    [Theory]
    [InlineData("percent-text", false, false)]
    [InlineData("percent-out-of-range", false, false)]
    [InlineData("no-percent-column", false, false)]
    [InlineData("missing-column", false, true)]
    [InlineData("no-url-column", false, true)]
    [InlineData("next-use-text", false, true)]
    [InlineData("archive-without-entry", false, true)]
    [InlineData("plain-http", false, true)]
    [InlineData("spaces-around-names", true, true)]
    [InlineData("trailing-space-after-url", true, true)]
    [InlineData("no-country-column", true, true)]
    [InlineData("empty-last-country", true, true)]
    public void A_configuration_is_read_by_trimmed_column_names_and_one_that_cannot_be_read_still_reaches_the_game_entry(
        string form, bool updated, bool rolled)
    {
        var (sha, url) = app.PublishArchive("newer", entryName: form == "archive-without-entry" ? "Other.dll.bytes" : "GameMain_25.dll.bytes");
        var (header, row) = form switch
        {
            "percent-text" => (Header, Row(sha, url, percent: "50%")),
            "percent-out-of-range" => (Header, Row(sha, url, percent: "99999999999")),
            "no-percent-column" => ("ID,Country,NextUse,SHA,Url", $"GameMain_25,ALL,0,{sha},{url}"),
            "missing-column" => (Header, "GameMain_25,ALL,100,0," + sha),
            "no-url-column" => ("ID,Country,Percent,NextUse,SHA", "GameMain_25,ALL,100,0," + sha),
            "next-use-text" => (Header, Row(sha, url).Replace(",100,0,", ",100,yes,", StringComparison.Ordinal)),
            "plain-http" => (Header, Row(sha, "http://cdn.example.com/GameMain_25.zip")),
            "spaces-around-names" => ("ID, Country, Percent, NextUse, SHA, Url", Row(sha, url)),
            "trailing-space-after-url" => (Header + " ", Row(sha, url)),
            "no-country-column" => ("ID,Percent,NextUse,SHA,Url", $"GameMain_25,100,0,{sha},{url}"),
            "empty-last-country" => ("ID,Percent,NextUse,SHA,Url,Country", $"GameMain_25,100,0,{sha},{url},"),
            _ => (Header, Row(sha, url)),
        };
        app.Cdn.MapText(ConfigPath, header + "\n" + row);

        app.Boot();

        Assert.Equal(new[] { Entry(updated ? "newer" : LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.Equal(updated, File.Exists(app.Launcher.StoredPath));
        Assert.Contains(Event("gga_download_hu_config_success"), app.Events());
        // Both gates are evaluated whenever the Percent reads: the roll is stored even for a row refused later.
        Assert.Equal(rolled, Preferences.GetString("HotUpdatePercent").StartsWith("GameMain&25&", StringComparison.Ordinal));
        var rowErrors = app.Errors().Where(e => e.StartsWith("HotUpdate: ", StringComparison.Ordinal) && e.Contains("GameMain", StringComparison.Ordinal));
        // A configuration without the column says so as it reads it; a row cut short before an empty last value does not.
        Assert.Equal(form == "no-country-column", app.Errors().Contains("The data not include value of this key."));
        if (updated)
        {
            Assert.Empty(rowErrors);
        }
        else
        {
            Assert.NotEmpty(rowErrors);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_row_whose_hash_is_the_copy_in_use_downloads_nothing_and_its_address_is_not_checked(int nextUse)
    {
        var sha = app.Launcher.WriteStored(LauncherApp.ScrambledGame("stored"));
        app.PublishConfig(Row(sha, "http://cdn.example.com/GameMain_25.zip", nextUse));

        app.Boot();

        Assert.Equal(new[] { Entry("stored") }, app.EntriesRun());
        Assert.DoesNotContain(app.Errors(), e => e.StartsWith("HotUpdate: ", StringComparison.Ordinal));
        Assert.Equal(new[] { Event("gga_download_hu_config"), Event("gga_download_hu_config_success") }, app.Events());
    }

    [Fact]
    public void An_empty_country_in_the_last_column_passes_every_device()
    {
        // A spreadsheet's export: the empty last field leaves the row one field short of the header.
        var (sha, url) = app.PublishArchive("newer");
        app.Cdn.MapText(ConfigPath, $"DllKey,Percent,NextUse,SHA,Url,Country\nGameMain_25,100,0,{sha},{url},");

        app.Boot();

        Assert.Equal(new[] { Entry("newer") }, app.EntriesRun());
        Assert.DoesNotContain(app.Errors(), e => e.Contains("Country", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n\n")]
    public void A_configuration_without_any_line_fails_the_stage(string text)
    {
        app.Cdn.MapText(ConfigPath, text);

        app.Boot();

        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.Equal(new[] { Event("gga_download_hu_config") }, app.Events());
        Assert.Contains("HotUpdate:OnDownloadConfigFailed", app.App.Logs.Messages);
    }

    [Theory]
    [InlineData("not found")]
    [InlineData("connection refused")]
    [InlineData("file cannot be saved")]
    public void A_configuration_that_fails_at_once_logs_its_cause_before_the_time_out(string fault)
    {
        var address = app.Cdn.Url(ConfigPath);
        switch (fault)
        {
            case "not found":
                app.Cdn.MapText(ConfigPath, "", 404);
                break;
            case "connection refused":
                address = "http://127.0.0.1:" + LoopbackServer.UnusedPort();
                LauncherSettings.Set(HotUpdateInfo.CdnOriginName, address);
                address += ConfigPath;
                break;
            case "file cannot be saved":
                app.PublishConfig();
                File.WriteAllText(InternalPath + "/downloadConfig", "a file where the folder goes");
                break;
        }

        app.Boot(1f / 60f);

        var cause = app.Frames.Lines.FirstOrDefault(l => l.Level == Engine.Logging.LogLevel.Error && l.Message.Contains(address, StringComparison.Ordinal));
        Assert.NotNull(cause.Message);
        var timedOut = app.Frames.FrameOf("HotUpdate NormalModeDownloadOutTime");
        Assert.True(timedOut < 0 || cause.Frame < timedOut, $"the cause came in frame {cause.Frame}, the time-out in {timedOut}");
        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
    }

    [Fact]
    public void Outside_text_reaches_the_log_with_its_control_characters_escaped()
    {
        var (sha, _) = app.PublishArchive("newer");
        // Terminal sequences and raw bytes in the fields the launcher names in its error lines.
        app.Cdn.MapBytes(ConfigPath, System.Text.Encoding.UTF8.GetBytes(Header + "\n" +
            "GameMain_25,ALL,100,\u001b[2J\u0007,\u0000\u0001,http://cdn.example.com/\u001b]0;forged\u0007\r"));
        app.Boot();
        app.Relaunch();
        app.Cdn.MapBytes(ConfigPath, System.Text.Encoding.UTF8.GetBytes(Header + "\n" +
            $"GameMain_25,ALL,100,0,{sha},http://cdn.example.com/\u001b]0;forged\u0007"));
        app.Boot();

        Assert.Contains(app.Errors(), e => e.Contains("\\u001b]0;forged\\u0007", StringComparison.Ordinal));
        Assert.All(app.App.Logs.Messages, m => Assert.DoesNotContain(m, c => char.IsControl(c) && c != '\t'));
    }

    [Fact]
    public void A_header_alone_counts_as_downloaded_and_updates_nothing()
    {
        app.PublishConfig();

        app.Boot();

        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.Equal(new[] { Event("gga_download_hu_config"), Event("gga_download_hu_config_success") }, app.Events());
    }

    [Fact]
    public void The_configuration_service_gets_the_token_and_its_404_sends_the_fail_event()
    {
        HotUpdateInfo.ConfigDownloadMode = 2;
        LauncherSettings.Set(CDNConfig.CDNConfigHelper.ServerUrlName, app.Cdn.Url("/readConfig"));
        app.Cdn.MapText("/readConfig", "", 404);

        app.Boot();

        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.Equal(new[] { Event("gga_download_hu_config"), Event("gga_download_hu_config_fail", ("StatusCode", "NotFound")) }, app.Events());
        Assert.All(app.Cdn.RequestsTo("/readConfig"), r => Assert.Equal(LauncherSettings.Get(CDNConfig.CDNConfigHelper.TokenName), r.Header("Token")));
        Assert.Contains("CDNConfigHelper: the configuration service at " + app.Cdn.Url("/readConfig") + " answered NotFound", app.Errors());
        Assert.Empty(app.Cdn.RequestsTo(ConfigPath));
    }

    [Fact]
    public void The_configuration_service_reply_drives_the_update()
    {
        var (sha, url) = app.PublishArchive("newer");
        HotUpdateInfo.ConfigDownloadMode = 2;
        LauncherSettings.Set(CDNConfig.CDNConfigHelper.ServerUrlName, app.Cdn.Url("/readConfig"));
        app.Cdn.MapText("/readConfig", System.Text.Json.JsonSerializer.Serialize(new { RepCode = 0, Error = "", Config = Header + "\n" + Row(sha, url) }));

        app.Boot();

        Assert.Equal(new[] { Entry("newer") }, app.EntriesRun());
        Assert.Contains("\"CDNConfigFileName\": \"HotUpdateConfig2_android.csv\"", app.Cdn.RequestsTo("/readConfig")[0].BodyText);
    }

    [Fact]
    public void Development_mode_fetches_a_next_use_assembly_file_itself_and_keeps_it_for_the_next_launch()
    {
        var scrambled = LauncherApp.ScrambledGame("dev-next");
        var sha = HotUpdateManager.GetSHA(scrambled);
        app.Cdn.MapBytes("/GameMain_25.dll.bytes", scrambled);
        app.Cdn.MapText("/brightQuay/hotfix_android/HotUpdateConfig2_android.csv",
            Header + "\n" + Row(sha, app.Cdn.Url("/GameMain_25.dll.bytes"), nextUse: 1));
        HotUpdateInfo.isLocalDebug = true;
        HotUpdateInfo.ConfigDownloadMode = 0;
        LauncherSettings.Set(HotUpdateInfo.LocalDebugHostName, "127.0.0.1:" + app.Cdn.Port);

        app.Boot();
        Assert.Equal(new[] { Entry(LauncherApp.PackagedStamp) }, app.EntriesRun());
        Assert.True(app.App.WaitUntil(() => File.Exists(app.Launcher.BackUpMarkerPath)));

        Assert.Equal("25|" + sha, File.ReadAllText(app.Launcher.BackUpMarkerPath));
        Assert.Equal(scrambled, File.ReadAllBytes(app.Launcher.BackUpPath));
        Assert.Equal(scrambled, File.ReadAllBytes(InternalPath + "/downloadBackUpDll/GameMain/unzip/GameMain_25.dll.bytes"));
        Assert.False(Directory.Exists(InternalPath + "/downloadBackUpDll/GameMain/zip"));
    }

    [Fact]
    public void Development_mode_downloads_on_a_thread_and_finishes_the_work_on_the_main_thread()
    {
        var scrambled = LauncherApp.ScrambledGame("dev");
        app.Cdn.MapBytes("/GameMain_25.dll.bytes", scrambled);
        app.Cdn.MapText("/brightQuay/hotfix_android/HotUpdateConfig2_android.csv",
            Header + "\n" + Row(HotUpdateManager.GetSHA(scrambled), app.Cdn.Url("/GameMain_25.dll.bytes")));
        HotUpdateInfo.isLocalDebug = true;
        HotUpdateInfo.ConfigDownloadMode = 0;
        LauncherSettings.Set(HotUpdateInfo.LocalDebugHostName, "127.0.0.1:" + app.Cdn.Port);
        var mainThread = Environment.CurrentManagedThreadId;

        app.Boot();

        Assert.Equal(new[] { Entry("dev") }, app.EntriesRun());
        var entries = app.App.Logs.Entries;
        var downloads = entries.Where(e => e.Message.StartsWith("CreateDownload : ", StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        Assert.Equal(new[]
        {
            "CreateDownload : " + app.Cdn.Url("/brightQuay/hotfix_android/HotUpdateConfig2_android.csv"),
            "CreateDownload : " + app.Cdn.Url("/GameMain_25.dll.bytes"),
        }, downloads);
        Assert.All(entries.Where(e => e.Message.StartsWith("HotUpdate:", StringComparison.Ordinal) || e.Message.StartsWith("Hotfix DllInfo", StringComparison.Ordinal)),
            e => Assert.Equal(mainThread, e.ThreadId));
        Assert.Equal(new[] { Event("gga_download_hu_config"), Event("gga_download_hu_config_success") }, app.Events());
        Assert.Equal("25|" + HotUpdateManager.GetSHA(scrambled), File.ReadAllText(app.Launcher.StoredMarkerPath));
    }
}
