using System.Diagnostics;
using System.Globalization;
using Bench.Shared;
using Qv.Utils.DataSync;
using Qv.Utils.MMKV;

namespace Sync.Bench;

/// <summary>
/// One key changed 20,000 times while flushing is off (before a login, offline, after a 3010), each
/// round in a fresh store: the first 1,000 Updates against the last 1,000 of the same round. The upload
/// list holds the key once, so the last ones cost what the first did.
/// </summary>
internal static class OfflineChanges
{
    private const int Changes = 20_000;
    private const int Window = 1_000;
    private const double Goal = 1.5;

    public static void Run(string root, DataSync<BenchUser> sync, int rounds)
    {
        var first = new List<TimeSpan>(rounds);
        var last = new List<TimeSpan>(rounds);
        // The first rounds warm up the code; they are not counted.
        for (var round = -2; round < rounds; round++)
        {
            MMKVWrapper.Init(Path.Combine(root, "offline-" + (round + 2)), "");
            sync.Init(1, [], int.MaxValue);
            var watch = new Stopwatch();
            var firstTime = TimeSpan.Zero;
            for (var i = 0; i < Changes; i++)
            {
                if (i == 0 || i == Changes - Window)
                {
                    watch.Restart();
                }

                sync.Update("coins", (long)i);
                if (i == Window - 1)
                {
                    firstTime = watch.Elapsed;
                }
            }

            var lastTime = watch.Elapsed;
            var queued = MMKVWrapper.GetString(Keys.Todo, "");
            if (queued != ",0coins")
            {
                throw new InvalidOperationException($"the upload list holds '{queued}' after the changes");
            }

            if (round >= 0)
            {
                first.Add(firstTime);
                last.Add(lastTime);
            }
        }

        var timings = new[] { Timing.Of($"last {Window:N0} Updates", last), Timing.Of($"first {Window:N0} Updates", first) };
        Measure.Report($"{Changes:N0} changes of one key while flushing is off, {rounds} rounds in fresh stores", timings, Goal);
        foreach (var timing in timings)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {timing.Name,-36} an Update: min {timing.Min.TotalMilliseconds / Window:F4} ms  median {timing.Median.TotalMilliseconds / Window:F4} ms"));
        }
    }
}
