using System.Diagnostics;
using System.Globalization;
using Boot.Bench;
using DevServer;
using HotUpdatePublish;
using Player.Packaging;

// Whole boots of the player against a dev CDN, each in its own process: cold (nothing stored, a 5 MB
// GameMain is downloaded) and warm (the stored copy is current); then the player's default run against
// its embedded dev services, cold and warm. Reports frames and milliseconds from
// process start to the game entry beside the least frames the boot road allows, and the cold boot's
// download time beside curl fetching the same archive.
if (args is ["--child", var childData, var childCdn])
{
    return BootChild.Run(childData, childCdn);
}

const int Runs = 5;
const int AssemblyBytes = 5 * 1024 * 1024;

// The road with every request answered within one frame (see the frame list of the boot): start hook 1,
// bundle request 2, bundle and launcher start 3, seven metadata files 4-11, copy choice 12-13,
// configuration routine 14, its download seen done by the job's routine 15, filed by the download
// manager's poll 16 and handed out by its dispatch 17 (the dispatch runs before the poll in a frame, so a
// routine job is reported on the frame after the poll saw it), parse 18, load and entry 19. Cold, the
// packaged copy's read adds 2 frames to the copy choice, and the download 4: HEAD answered, GET
// answered, filed, handed out.
const int WarmMinimum = 19;
const int ColdMinimum = WarmMinimum + 2 + 4;

var work = Path.Combine(Path.GetTempPath(), "gameshell-boot-bench", Guid.NewGuid().ToString("N"));
var cdnRoot = Path.Combine(work, "cdn");
Directory.CreateDirectory(cdnRoot);
try
{
    var assembly = BigGame(Path.Combine(work, "GameMain.dll"));
    // Loopback as it is, and paced at 10 MB a second like a fast connection, where the transfer
    // rather than the frame rate sets the download's time.
    foreach (var (label, rate) in new[] { ("loopback", 0L), ("10 MB/s", 10_000_000L) })
    {
        using var services = new DevServices(new DevServerOptions { Root = cdnRoot, RateBytesPerSecond = rate });
        var origin = services.Start().ToString().TrimEnd('/');
        var row = HotUpdatePublication.Publish(new PublishOptions
        {
            CdnRoot = cdnRoot,
            DownloadOrigin = origin,
            Releases = [new HotUpdateRelease { AssemblyPath = assembly }],
        }).Rows.Single();
        Console.WriteLine($"{label}: GameMain of {new FileInfo(assembly).Length / 1024} KiB, archive of {new FileInfo(row.ArchivePath).Length / 1024} KiB");

        var cold = new List<Result>();
        var warm = new List<Result>();
        var curl = new List<double>();
        for (var run = 0; run < Runs; run++)
        {
            var data = Path.Combine(work, label.Replace(' ', '-').Replace('/', '-') + run);
            cold.Add(Boot(data, origin, row.Sha512));
            warm.Add(Boot(data, origin, row.Sha512));
            curl.Add(Curl(row.Url));
        }

        Console.WriteLine($"  min and median of {Runs} runs; frames at 60 a second, milliseconds from process start to the game entry");
        Report("warm", warm, WarmMinimum);
        Report("cold", cold, ColdMinimum);
        var download = Median(cold.Select(r => r.DownloadMs));
        var curlMs = Median(curl);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  cold download (attempt start to completion) min {cold.Min(r => r.DownloadMs):F1} median {download:F1} ms, curl min {curl.Min():F1} median {curlMs:F1} ms, ratio of medians {download / curlMs:F2} (goal at most 1.25)"));
        Console.WriteLine("  warm stage frames: " + warm[^1].Stages);
        Console.WriteLine("  cold stage frames: " + cold[^1].Stages);
    }

    // The player's default run: its own dev services in the process, started and checked before the first
    // frame, serving the dev CDN's build of the packaged game (cold: downloaded, warm: stored).
    {
        Console.WriteLine("embedded dev services (the default run, --cdn-rate 0):");
        var cold = new List<Result>();
        var warm = new List<Result>();
        for (var run = 0; run < Runs; run++)
        {
            var data = Path.Combine(work, "embedded" + run);
            cold.Add(Boot(data, BootChild.EmbeddedCdn, null));
            warm.Add(Boot(data, BootChild.EmbeddedCdn, null));
            if (warm[^1].Stages.Contains("dll-sent", StringComparison.Ordinal) || warm[^1].Sha != cold[^1].Sha)
            {
                throw new InvalidOperationException($"the warm default run in {data} did not start the stored copy: {warm[^1].Stages}");
            }
        }

        Console.WriteLine($"  min and median of {Runs} runs; frames at 60 a second, milliseconds from process start to the game entry");
        Report("warm", warm, WarmMinimum);
        Report("cold", cold, ColdMinimum);
        Console.WriteLine("  warm stage frames: " + warm[^1].Stages);
        Console.WriteLine("  cold stage frames: " + cold[^1].Stages);
    }

    Console.WriteLine($"road minimum by stage (every request answered within a frame): warm start 1, metadata 11, copy-choice 13, config-sent 14, config-read 17, load {WarmMinimum}; cold copy-choice 15, config-sent 16, config-read 19, dll-sent 20, dll-done 24, load {ColdMinimum}");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

// The packaged sample game with 5 MB of random bytes after its image, which the runtime ignores: a
// large download that still loads and starts.
static string BigGame(string path)
{
    var game = File.ReadAllBytes(PackagedContent.FromBuildOutput().AssemblyPath("GameMain"));
    var padded = new byte[Math.Max(AssemblyBytes, game.Length)];
    Random.Shared.NextBytes(padded);
    game.CopyTo(padded, 0);
    File.WriteAllBytes(path, padded);
    return path;
}

// A null expected hash takes whatever copy the boot loaded.
static Result Boot(string data, string origin, string? expectedSha)
{
    var start = new ProcessStartInfo(Environment.ProcessPath!)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
    {
        start.ArgumentList.Add(typeof(BootChild).Assembly.Location);
    }

    foreach (var argument in new[] { "--child", data, origin })
    {
        start.ArgumentList.Add(argument);
    }

    using var child = Process.Start(start)!;
    var errors = child.StandardError.ReadToEndAsync();
    string? result = null;
    while (child.StandardOutput.ReadLine() is { } line)
    {
        if (line.StartsWith(BootChild.ResultPrefix, StringComparison.Ordinal))
        {
            result = line[BootChild.ResultPrefix.Length..];
        }
    }

    child.WaitForExit();
    if (result == null)
    {
        throw new InvalidOperationException($"the boot in {data} gave no result (exit {child.ExitCode}): {errors.Result}");
    }

    var parts = result.Split(' ');
    if (expectedSha != null && parts[3] != expectedSha)
    {
        throw new InvalidOperationException($"the boot in {data} loaded {parts[3]}, not the published copy {expectedSha}");
    }

    return new Result(long.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
        double.Parse(parts[2], CultureInfo.InvariantCulture), parts[3], parts.Length > 4 ? parts[4] : "");
}

static double Curl(string url)
{
    var start = new ProcessStartInfo("curl", ["-s", "-o", "/dev/null", "-w", "%{time_total}", url]) { RedirectStandardOutput = true };
    using var curl = Process.Start(start)!;
    var seconds = curl.StandardOutput.ReadToEnd();
    curl.WaitForExit();
    return double.Parse(seconds, CultureInfo.InvariantCulture) * 1000;
}

static void Report(string name, List<Result> results, int minimum)
{
    var frames = results.Select(r => r.Frames).Order().ToArray();
    var median = frames[frames.Length / 2];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  {name}: frames min {frames[0]} median {median} (road minimum {minimum}, median {median - minimum} beyond; all: {string.Join(" ", results.Select(r => r.Frames))}), " +
        $"ms min {results.Min(r => r.Ms):F1} median {Median(results.Select(r => r.Ms)):F1}"));
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

internal sealed record Result(long Frames, double Ms, double DownloadMs, string Sha, string Stages);
