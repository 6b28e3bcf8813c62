using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Bench.Shared;
using DevServer;
using Engine.Frames;
using Engine.Logging;
using FaultInjection;
using QVGameFramework.Download;

namespace Download.Bench;

/// <summary>
/// The download manager's mode 5 (the launcher's streamed routine) and mode 0 (the thread mode) against
/// curl, fetching one large file on loopback from three servers: the tests' in-process file server, the
/// project's dev CDN and the system's nginx (started here; skipped with a line when not installed).
/// Each is measured warm (every path already run in this process) and in a fresh process per fetch, as
/// a game downloads once a launch and curl runs once a command; then curl alone from the dev CDN against
/// nginx. All sides of a comparison run interleaved, in rotating order, and print min and median. Then a
/// resume run: mode 5 against a server that cuts the connection at several offsets, checked by SHA-512
/// and by the bytes the server had to send. Run in Release:
/// dotnet run -c Release --project bench/Download.Bench [MiB] [rounds]
/// </summary>
public static class Program
{
    private const string FileName = "big.bin";
    private const string CutPath = "/cut.bin";
    private const string ResultPrefix = "RESULT ";

    public static int Main(string[] args)
    {
        if (args is ["--child", var mode, var url, var target])
        {
            return Child(int.Parse(mode, CultureInfo.InvariantCulture), url, target);
        }

        var mebibytes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 256;
        var rounds = Math.Max(5, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5);
        Log.SetSinks();
        var folder = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
        var served = Path.Combine(folder, "served");
        Directory.CreateDirectory(served);
        try
        {
            return Run(folder, served, mebibytes, rounds);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Run(string folder, string served, int mebibytes, int rounds)
    {
        EngineLoop.Reset();
        var (source, sha) = WriteSource(Path.Combine(served, FileName), mebibytes);
        using var inProcess = new FaultServer();
        var faultFile = inProcess.ServeFile("/" + FileName, source);
        using var devCdn = new DevServices(new DevServerOptions { Root = served });
        var devOrigin = devCdn.Start().ToString().TrimEnd('/');
        using var nginx = Nginx.TryStart(served, folder);
        var servers = new List<(string Name, string Url)>
        {
            ("the in-process test server", inProcess.Url("/" + FileName)),
            ("the dev CDN", devOrigin + "/" + FileName),
        };
        if (nginx != null)
        {
            servers.Add(("nginx", nginx.BaseUrl + "/" + FileName));
        }
        else
        {
            Console.WriteLine("nginx: skipped, not installed (apt-get install nginx)");
        }

        Console.WriteLine($"{mebibytes} MiB file on 127.0.0.1; frames at 60 a second; {rounds} rounds, interleaved; " +
            "times from the call to the file complete (curl: its process's whole run)");
        var check = new Checker(sha);
        foreach (var (name, url) in servers)
        {
            Side[] warm =
            [
                new("mode 5", () => check.Fetched(Manager(url, check.Target(folder), 5))),
                new("mode 0", () => check.Fetched(Manager(url, check.Target(folder), 0))),
                new("curl", () => check.Fetched(Curl(url, check.Target(folder)))),
            ];
            Measure.Report($"Warm, from {name}:", Measure.SelfTimed(rounds, warm), goal: 1.25, measured: 2);
            var whole = new[] { new List<TimeSpan>(), new List<TimeSpan>() };
            var curlRuns = new List<TimeSpan>();
            Side[] fresh =
            [
                new("mode 5, fresh process", () => check.Fetched(FreshProcess(url, check.Target(folder), 5, whole[0]))),
                new("mode 0, fresh process", () => check.Fetched(FreshProcess(url, check.Target(folder), 0, whole[1]))),
                new("curl", () => check.Fetched(Recorded(Curl(url, check.Target(folder)), curlRuns))),
            ];
            Measure.Report($"Fresh process per fetch, from {name} (the fetch, from the call to the file complete; curl: its whole run):",
                Measure.SelfTimed(rounds, fresh), goal: 1.25, measured: 2);
            // The same runs, each child's whole life: the runtime's own start and end included
            // (the first recorded is the untimed run each side has before the timed ones).
            Measure.Report("  the same runs, whole processes:",
                [Timing.Of("mode 5 process", whole[0][1..]), Timing.Of("mode 0 process", whole[1][1..]), Timing.Of("curl", curlRuns[1..])], measured: 2);
        }

        if (nginx != null)
        {
            Side[] servingSides =
            [
                new("curl from the dev CDN", () => check.Fetched(Curl(servers[1].Url, check.Target(folder)))),
                new("curl from nginx", () => check.Fetched(Curl(servers[2].Url, check.Target(folder)))),
            ];
            Measure.Report("Serving: the dev CDN against nginx, to curl:", Measure.SelfTimed(rounds, servingSides), goal: 1.25);
        }

        var ok = check.Failures == 0;
        if (!ok)
        {
            Console.WriteLine($"{check.Failures} fetches gave a wrong file");
        }

        ok &= ResumeRun(folder, inProcess, source, sha);
        GC.KeepAlive(faultFile);
        return ok ? 0 : 1;
    }

    /// <summary>Checks every fetched file against the source's SHA-512 and removes it.</summary>
    private sealed class Checker(byte[] sha)
    {
        private string? target;

        public int Failures { get; private set; }

        public string Target(string folder) => target = Path.Combine(folder, "out.bin");

        public int Fetched(TimeSpan elapsed)
        {
            if (!File.Exists(target) || !SameFile(target, sha))
            {
                Failures++;
            }

            File.Delete(target!);
            return (int)Math.Min(int.MaxValue, (long)elapsed.TotalMicroseconds);
        }
    }

    private static TimeSpan Recorded(TimeSpan elapsed, List<TimeSpan> runs)
    {
        runs.Add(elapsed);
        return elapsed;
    }

    /// <summary>
    /// One fetch in a child process of this program: gives the child's time from the call to the file
    /// complete, and adds the process's whole run, from its start to its end, to <paramref name="whole"/>.
    /// </summary>
    private static TimeSpan FreshProcess(string url, string target, int mode, List<TimeSpan> whole)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        }

        foreach (var argument in new[] { "--child", mode.ToString(CultureInfo.InvariantCulture), url, target })
        {
            start.ArgumentList.Add(argument);
        }

        var watch = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            child.Kill();
            throw new InvalidOperationException("the child fetch did not end within 2 minutes");
        }

        watch.Stop();
        if (child.ExitCode != 0 || !output.Result.Contains(ResultPrefix, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"the child fetch failed (exit {child.ExitCode}): {errors.Result}");
        }

        whole.Add(watch.Elapsed);
        var reported = output.Result[(output.Result.IndexOf(ResultPrefix, StringComparison.Ordinal) + ResultPrefix.Length)..].Trim();
        return TimeSpan.FromMilliseconds(double.Parse(reported, CultureInfo.InvariantCulture));
    }

    private static int Child(int mode, string url, string target)
    {
        Log.SetSinks();
        EngineLoop.Reset();
        var elapsed = Manager(url, target, mode);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ResultPrefix}{elapsed.TotalMilliseconds:F3}"));
        return 0;
    }

    private static TimeSpan Curl(string url, string target)
    {
        var start = new ProcessStartInfo("curl", ["-s", "-f", "-o", target, url]) { UseShellExecute = false };
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(start)!;
        curl.WaitForExit();
        watch.Stop();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed with exit code " + curl.ExitCode);
        }

        return watch.Elapsed;
    }

    /// <summary>One download through the manager with frames at 60 a second; timed from the call to the completion callback.</summary>
    private static TimeSpan Manager(string url, string target, int mode)
    {
        var manager = DownloadManager.GetInstance();
        manager.RemoveAllList("bench");
        string? failure = null;
        var done = false;
        var unit = new DownloadUnit
        {
            name = "bench",
            downUrl = url,
            savePath = target,
            completeFunc = _ => done = true,
            errorFunc = (_, msg) =>
            {
                failure = msg;
                done = true;
            },
        };
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var watch = Stopwatch.StartNew();
        if (mode == 5)
        {
            manager.DownloadCoroutineHandlerFile(unit, true);
        }
        else
        {
            manager.DownloadAsync(unit, true);
        }

        var next = frame;
        while (!done)
        {
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }

            EngineLoop.Tick((float)frame.TotalSeconds);
            next += frame;
        }

        watch.Stop();
        manager.RemoveAllList("bench");
        return failure == null ? watch.Elapsed : throw new InvalidOperationException("download failed: " + failure);
    }

    /// <summary>Mode 5 against cuts at several offsets: the file must come out whole with no byte sent twice.</summary>
    private static bool ResumeRun(string folder, FaultServer server, string source, byte[] sha)
    {
        var length = new FileInfo(source).Length;
        long[] cuts = [1_048_576 + 17, length / 3 + 4093, length / 2, length - 65_537];
        var file = server.ServeFile(CutPath, source);
        file.GetScript = cuts.Select((at, i) => FaultAnswer.CutAfter(at - (i == 0 ? 0 : cuts[i - 1]))).ToArray();
        var target = Path.Combine(folder, "resumed.bin");
        var done = false;
        var unit = new DownloadUnit
        {
            name = "resume",
            downUrl = server.Url(CutPath),
            savePath = target,
            downErrorCount = cuts.Length + 1,
            completeFunc = _ => done = true,
            errorFunc = (_, msg) =>
            {
                Console.WriteLine("  resume failed: " + msg);
                done = true;
            },
        };
        var watch = Stopwatch.StartNew();
        DownloadManager.GetInstance().DownloadCoroutineHandlerFile(unit, true);

        // The 3 s waits between attempts are frame time: frames of half a second step through them.
        while (!done)
        {
            EngineLoop.Tick(0.5f);
            Thread.Sleep(1);
        }

        watch.Stop();
        var ranges = server.RequestsTo(CutPath).Where(r => r.Method == "GET").Select(r => r.Header("Range")).ToArray();
        var expected = new[] { "bytes=0-" }.Concat(cuts.Select(c => $"bytes={c}-")).ToArray();
        var refetched = file.BodyBytesSent - length;
        var whole = File.Exists(target) && SameFile(target, sha);
        Console.WriteLine($"Resume after cuts at {string.Join(", ", cuts.Select(c => c.ToString("N0")))}: " +
            $"{(whole ? "SHA-512 matches" : "SHA-512 DIFFERS")}, {ranges.Length} GETs, bytes fetched twice: {refetched:N0}, " +
            $"ranges {(ranges.SequenceEqual(expected) ? "as expected" : "UNEXPECTED: " + string.Join(" ", ranges))}, {watch.Elapsed.TotalSeconds:N1} s");
        File.Delete(target);
        DownloadManager.GetInstance().RemoveAllList("resume");
        return whole && refetched == 0 && ranges.SequenceEqual(expected);
    }

    private static (string Path, byte[] Sha) WriteSource(string path, int mebibytes)
    {
        var block = new byte[1 << 20];
        var random = new Random(20261231);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA512);
        using (var file = File.Create(path))
        {
            for (var i = 0; i < mebibytes; i++)
            {
                random.NextBytes(block);
                sha.AppendData(block);
                file.Write(block);
            }
        }

        return (path, sha.GetHashAndReset());
    }

    private static bool SameFile(string path, byte[] sha)
    {
        using var file = File.OpenRead(path);
        return SHA512.HashData(file).AsSpan().SequenceEqual(sha);
    }
}
