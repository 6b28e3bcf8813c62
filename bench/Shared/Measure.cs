using System.Diagnostics;
using System.Globalization;

namespace Bench.Shared;

/// <summary>
/// Times pieces of work that do the same job side by side: after a warm-up, every round runs each side
/// once, in an order that rotates from round to round, so the load of a shared machine falls on all
/// sides alike. Gives the minimum and the median of each side.
/// </summary>
public static class Measure
{
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(2);

    /// <summary>How memory stands before each timed run.</summary>
    public enum Memory
    {
        /// <summary>A full collection that gives freed memory back first, so the run touches fresh pages.</summary>
        Fresh,

        /// <summary>A full collection that keeps freed memory mapped, so the run gets pages the earlier runs used.</summary>
        Reused,

        /// <summary>No forced collection: collections fall inside the runs as the work's allocations call for them.</summary>
        Running,
    }

    /// <summary>
    /// Times every side <paramref name="rounds"/> times, interleaved; <paramref name="after"/>, when
    /// given, runs untimed after each timed run (to release what it made). The first side is the one
    /// the others are compared with in <see cref="Report"/>.
    /// </summary>
    public static Timing[] Sides(int rounds, Memory memory, IReadOnlyList<Side> sides)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 1);
        // Long enough for tiered compilation to have promoted the hot code of every side.
        var warmUp = Stopwatch.StartNew();
        for (var i = 0; i < 30 || warmUp.Elapsed < WarmUpTime; i++)
        {
            foreach (var side in sides)
            {
                GC.KeepAlive(side.Work());
                side.After?.Invoke();
            }
        }

        return Interleaved(rounds, sides, side => Time(side, memory));
    }

    /// <summary>
    /// Like <see cref="Sides"/> for work that times itself (a child process, a download): each side's
    /// work gives its own time in microseconds. One untimed run of each side stands for the warm-up.
    /// </summary>
    public static Timing[] SelfTimed(int rounds, IReadOnlyList<Side> sides)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rounds, 1);
        foreach (var side in sides)
        {
            side.Work();
        }

        return Interleaved(rounds, sides, side => TimeSpan.FromMicroseconds(side.Work()));
    }

    /// <summary>Medians of two sides (a shorter form of <see cref="Sides"/> with fresh memory).</summary>
    public static (TimeSpan First, TimeSpan Second) Pair(int iterations, Func<int> first, Func<int> second, Action? afterFirst = null)
    {
        var timings = Sides(iterations, Memory.Fresh, [new Side("first", first, afterFirst), new Side("second", second)]);
        return (timings[0].Median, timings[1].Median);
    }

    /// <summary>Bytes allocated on this thread by one run.</summary>
    public static long Allocated(Func<int> work)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(work());
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Prints each timing with its minimum and median. The first <paramref name="measured"/> sides are
    /// the ones measured, the rest references: each reference line gives every measured side's time
    /// over its own (min over min, median over median), with the goal beside when one is given.
    /// </summary>
    public static void Report(string title, IReadOnlyList<Timing> timings, double? goal = null, int measured = 1)
    {
        Console.WriteLine(title);
        for (var i = 0; i < timings.Count; i++)
        {
            var timing = timings[i];
            var line = string.Create(CultureInfo.InvariantCulture,
                $"  {timing.Name,-36} min {Format(timing.Min),12}  median {Format(timing.Median),12}");
            for (var m = 0; i >= measured && m < measured; m++)
            {
                var side = timings[m];
                line += string.Create(CultureInfo.InvariantCulture,
                    $"{(m == 0 ? "   " : "; ")}{(measured > 1 ? side.Name + " " : "")}x{side.Min / timing.Min:F2} / x{side.Median / timing.Median:F2}");
            }

            if (i >= measured && goal != null)
            {
                line += string.Create(CultureInfo.InvariantCulture, $" (goal: at most x{goal:F2})");
            }

            Console.WriteLine(line);
        }
    }

    private static string Format(TimeSpan time) => time < TimeSpan.FromMilliseconds(1)
        ? string.Create(CultureInfo.InvariantCulture, $"{time.TotalMicroseconds:F2} µs")
        : string.Create(CultureInfo.InvariantCulture, $"{time.TotalMilliseconds:F3} ms");

    // Every round runs each side once, starting one side further on than the round before.
    private static Timing[] Interleaved(int rounds, IReadOnlyList<Side> sides, Func<Side, TimeSpan> time)
    {
        var times = sides.Select(_ => new List<TimeSpan>(rounds)).ToArray();
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < sides.Count; k++)
            {
                var index = (k + round) % sides.Count;
                times[index].Add(time(sides[index]));
            }
        }

        return sides.Select((side, i) => Timing.Of(side.Name, times[i])).ToArray();
    }

    private static TimeSpan Time(Side side, Memory memory)
    {
        if (memory == Memory.Fresh)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        else if (memory == Memory.Reused)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
            GC.WaitForPendingFinalizers();
        }

        var watch = Stopwatch.StartNew();
        var result = side.Work();
        watch.Stop();
        GC.KeepAlive(result);
        side.After?.Invoke();
        return watch.Elapsed;
    }
}

/// <summary>One side of a comparison: a name and the work, which gives a number the caller can check.</summary>
public sealed record Side(string Name, Func<int> Work, Action? After = null);

/// <summary>The runs of one side: their minimum and median.</summary>
public sealed record Timing(string Name, TimeSpan Min, TimeSpan Median, int Runs)
{
    public static Timing Of(string name, IReadOnlyCollection<TimeSpan> times)
    {
        var sorted = times.Order().ToArray();
        return new Timing(name, sorted[0], sorted[sorted.Length / 2], sorted.Length);
    }
}
