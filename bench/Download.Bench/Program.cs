using System.Diagnostics;
using System.Security.Cryptography;
using Engine.Frames;
using Engine.Logging;
using QVGameFramework.Download;
using TestSupport;

namespace Download.Bench;

/// <summary>
/// Download manager against curl on one loopback file server: a large file fetched with mode 5 (the
/// launcher's streamed routine), mode 0 (the thread mode) and curl, in rotation, with frames at 60 a
/// second; the medians, their ratios to curl, and the process's peak memory above its start for two file
/// sizes. Then a resume run: mode 5 against a server that cuts the connection at several offsets, checked
/// by SHA-512 and by the bytes the server had to send. Run in Release:
/// dotnet run -c Release --project bench/Download.Bench [MiB] [repeats]
/// </summary>
public static class Program
{
    private const string BigPath = "/big.bin";
    private const string CutPath = "/cut.bin";

    public static int Main(string[] args)
    {
        var mebibytes = args.Length > 0 ? int.Parse(args[0]) : 256;
        var repeats = args.Length > 1 ? int.Parse(args[1]) : 3;
        Log.SetSinks();
        var folder = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return Run(folder, mebibytes, repeats);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Run(string folder, int mebibytes, int repeats)
    {
        EngineLoop.Reset();
        using var server = new FaultServer();
        var ok = true;

        var small = Math.Max(1, mebibytes / 4);
        var (smallSource, _) = WriteSource(folder, "small.src", small);
        server.ServeFile(BigPath, smallSource);
        Console.WriteLine($"Loopback file server on port {server.Port}; frames at 60 a second.");

        // Warm-up of every path, then the small file's memory for comparison.
        foreach (var way in Ways)
        {
            way.Fetch(server.Url(BigPath), Path.Combine(folder, "warm.bin"));
        }

        var smallPeaks = Ways.ToDictionary(w => w.Name, w => Sampled(() => w.Fetch(server.Url(BigPath), Path.Combine(folder, "out.bin"))));

        var (source, sha) = WriteSource(folder, "big.src", mebibytes);
        File.Delete(smallSource);
        var file = server.ServeFile(BigPath, source);
        var times = Ways.ToDictionary(w => w.Name, _ => new List<TimeSpan>());
        var peaks = Ways.ToDictionary(w => w.Name, _ => 0L);
        var allocated = Ways.ToDictionary(w => w.Name, _ => 0L);
        for (var round = 0; round < repeats; round++)
        {
            for (var i = 0; i < Ways.Length; i++)
            {
                var way = Ways[(i + round) % Ways.Length];
                var target = Path.Combine(folder, "out.bin");
                var sent = file.BodyBytesSent;
                var (elapsed, peak, bytes) = Sampled(() => way.Fetch(server.Url(BigPath), target));
                if (!SameFile(target, sha) || file.BodyBytesSent - sent != file.Length)
                {
                    Console.WriteLine($"  {way.Name}: wrong file or {file.BodyBytesSent - sent:N0} bytes sent for {file.Length:N0}");
                    ok = false;
                }

                File.Delete(target);
                times[way.Name].Add(elapsed);
                peaks[way.Name] = Math.Max(peaks[way.Name], peak);
                allocated[way.Name] = Math.Max(allocated[way.Name], bytes);
            }
        }

        var curl = Median(times["curl"]);
        Console.WriteLine($"{mebibytes} MiB, median of {repeats}:");
        foreach (var way in Ways)
        {
            var median = Median(times[way.Name]);
            var ratio = median.TotalSeconds / curl.TotalSeconds;
            // curl's own memory is another process's; for it the column shows this process (the server) only.
            Console.WriteLine($"  {way.Name,-8} {median.TotalMilliseconds,8:N0} ms  {mebibytes / median.TotalSeconds,7:N0} MiB/s  " +
                $"x{ratio:N2} of curl  peak working set +{peaks[way.Name] / 1048576.0:N1} MiB ({small} MiB file: +{smallPeaks[way.Name].Peak / 1048576.0:N1} MiB), " +
                $"allocated {allocated[way.Name] / 1024.0:N0} KiB ({small} MiB file: {smallPeaks[way.Name].Allocated / 1024.0:N0} KiB)" +
                (way.Name == "curl" ? " [server side only]" : ""));
            if (way.Name != "curl" && ratio > 1.25)
            {
                Console.WriteLine($"  {way.Name} is over 1.25x curl's time");
            }
        }

        ok &= ResumeRun(folder, server, source, sha);
        return ok ? 0 : 1;
    }

    private static readonly Way[] Ways =
    [
        new("curl", Curl),
        new("mode 5", (url, target) => Manager(url, target, unit => DownloadManager.GetInstance().DownloadCoroutineHandlerFile(unit, true))),
        new("mode 0", (url, target) => Manager(url, target, unit => DownloadManager.GetInstance().DownloadAsync(unit, true))),
    ];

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
    private static TimeSpan Manager(string url, string target, Action<DownloadUnit> start)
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
        start(unit);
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

    /// <summary>Runs the work while sampling the process's memory; gives its time, its peak working set above
    /// the start and the managed bytes allocated meanwhile (all threads, the server's included).</summary>
    private static (TimeSpan Elapsed, long Peak, long Allocated) Sampled(Func<TimeSpan> work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var baseline = Environment.WorkingSet;
        var peak = baseline;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, Environment.WorkingSet);
                Thread.Sleep(5);
            }
        });
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var elapsed = work();
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        stop.Cancel();
        sampler.Wait();
        return (elapsed, Math.Max(0, peak - baseline), allocated);
    }

    private static (string Path, byte[] Sha) WriteSource(string folder, string name, int mebibytes)
    {
        var path = Path.Combine(folder, name);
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

    private static TimeSpan Median(List<TimeSpan> times) => times.Order().ElementAt(times.Count / 2);

    private sealed record Way(string Name, Func<string, string, TimeSpan> Fetch);
}
