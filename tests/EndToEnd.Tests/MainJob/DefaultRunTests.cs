using DevServer;
using HotUpdatePublish;
using QUARVEL.HotUpdate;
using static EndToEnd.Tests.MainJob.PlayerRuns;

namespace EndToEnd.Tests.MainJob;

/// <summary>The built player's default run against its embedded dev CDN, and a run against another CDN.</summary>
public sealed class DefaultRunTests : IDisposable
{
    private const string ConfigGet = "GET /prod/hotfix_android/HotUpdateConfig2_android.csv 200 ";

    private readonly PlayerRuns runs = new();

    public void Dispose() => runs.Dispose();

    [Fact]
    public void The_first_run_downloads_and_starts_the_dev_cdns_newer_build_and_the_second_run_starts_the_stored_copy_without_downloading()
    {
        // Another build of the same version: same assembly, another stamp, another hash.
        Assert.NotEqual(DevCdnStamp, GameBuilds.StampOf(File.ReadAllBytes(Content.AssemblyPath("GameMain"))));
        Assert.NotEqual(PackagedSha, DevCdnSha);
        Assert.False(Directory.Exists(runs.DataDir));

        var first = runs.Headless(240, "--cdn-rate", "0");

        AssertInOrder(
        [
            "Player: dev CDN http://127.0.0.1:",
            "HotUpdate:OnCompleteCheckDll",
            "HotUpdate:OnDownloadConfigSuccess",
            "Hotfix DllInfo: name:GameMain, version:25, sha:" + DevCdnSha,
            "HotUpdate:OnLoadDllFinish",
            StartedPrefix + DevCdnStamp + ")",
            "GameMain: first screen ready",
        ], first);
        Assert.Equal(new[] { DevCdnStamp }, StartedStamps(first));
        Assert.Equal(new[] { "gga_download_hu_config", "gga_download_hu_config_success", "gga_dll", "gga_dll_success" }, EventNames(first));
        Assert.Single(CdnRequests(first), r => r.StartsWith("GET ", StringComparison.Ordinal) && r.Contains("/GameMain_25.zip ", StringComparison.Ordinal));
        Assert.Equal(DevCdnSha, HotUpdateManager.GetSHA(File.ReadAllBytes(runs.StoredPath)));
        Assert.Equal("25|" + DevCdnSha, File.ReadAllText(runs.StoredMarkerPath));
        var config = File.ReadAllText(Path.Combine(runs.DevCdnFolder, HotUpdatePublication.ConfigFolder, HotUpdateInfo.ConfigUrl));
        Assert.Matches($"\nGameMain_25,ALL,100,0,{DevCdnSha},http://127\\.0\\.0\\.1:\\d+/prod/hotfix_android/GameMain/[0-9a-f]{{16}}/GameMain_25\\.zip\n", config);
        Assert.Equal("", first.Errors);
        var stored = File.ReadAllBytes(runs.StoredPath);
        var storedAt = File.GetLastWriteTimeUtc(runs.StoredPath);

        var second = runs.Headless(120, "--cdn-rate", "0");

        Assert.Equal(new[] { DevCdnStamp }, StartedStamps(second));
        Assert.Equal(new[] { "gga_download_hu_config", "gga_download_hu_config_success" }, EventNames(second));
        Assert.All(CdnRequests(second), r => Assert.StartsWith(ConfigGet, r));
        Assert.Contains("Hotfix DllInfo: name:GameMain, version:25, sha:" + DevCdnSha, Lines(second));
        Assert.Equal(stored, File.ReadAllBytes(runs.StoredPath));
        Assert.Equal(storedAt, File.GetLastWriteTimeUtc(runs.StoredPath));
        Assert.Equal("", second.Errors);
    }

    [Fact]
    public void With_cdn_the_player_starts_no_dev_services_and_takes_its_configuration_and_game_from_that_cdn()
    {
        var cdnRoot = Path.Combine(runs.Folder, "other-cdn");
        Directory.CreateDirectory(cdnRoot);
        var requests = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var cdn = new DevServices(new DevServerOptions { Root = cdnRoot, RequestLog = requests.Enqueue });
        var origin = cdn.Start().GetLeftPart(UriPartial.Authority);
        var (assembly, stamp) = GameBuilds.Restamped(File.ReadAllBytes(Content.AssemblyPath("GameMain")), "other");
        var build = Path.Combine(runs.Folder, "other.dll");
        File.WriteAllBytes(build, assembly);
        var row = HotUpdatePublication.Publish(new PublishOptions
        {
            CdnRoot = cdnRoot,
            DownloadOrigin = origin,
            Releases = [new HotUpdateRelease { AssemblyPath = build }],
        }).Rows.Single();

        var run = runs.Headless(240, "--cdn", origin + "/");

        Assert.Contains("Player: CDN " + origin, Lines(run));
        Assert.DoesNotContain(Lines(run), l => l.StartsWith("Player: dev CDN", StringComparison.Ordinal));
        Assert.Empty(CdnRequests(run));
        Assert.False(Directory.Exists(runs.DevCdnFolder));
        Assert.Equal(new[] { stamp }, StartedStamps(run));
        Assert.Equal("25|" + row.Sha512, File.ReadAllText(runs.StoredMarkerPath));
        Assert.Contains(requests, r => r.StartsWith(ConfigGet, StringComparison.Ordinal));
        Assert.Contains(requests, r => r.StartsWith("GET /prod/hotfix_android/GameMain/", StringComparison.Ordinal));
    }
}
