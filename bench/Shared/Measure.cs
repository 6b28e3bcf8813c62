using System.Diagnostics;

namespace Bench.Shared;

/// <summary>Times two pieces of work in alternation after a warm-up and gives the median of each.</summary>
public static class Measure
{
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Medians of <paramref name="first"/> and <paramref name="second"/>; <paramref name="afterFirst"/>,
    /// when given, runs untimed after each run of <paramref name="first"/> (to release what it made).
    /// </summary>
    public static (TimeSpan First, TimeSpan Second) Pair(int iterations, Func<int> first, Func<int> second, Action? afterFirst = null)
    {
        // Long enough for tiered compilation to have promoted the hot code of both.
        var warmUp = Stopwatch.StartNew();
        for (var i = 0; i < 30 || warmUp.Elapsed < WarmUpTime; i++)
        {
            first();
            afterFirst?.Invoke();
            second();
        }

        var firstTimes = new List<TimeSpan>(iterations);
        var secondTimes = new List<TimeSpan>(iterations);
        for (var i = 0; i < iterations; i++)
        {
            firstTimes.Add(Time(first));
            afterFirst?.Invoke();
            secondTimes.Add(Time(second));
        }

        return (Median(firstTimes), Median(secondTimes));
    }

    /// <summary>Bytes allocated on this thread by one run.</summary>
    public static long Allocated(Func<int> work)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(work());
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static TimeSpan Time(Func<int> work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        var result = work();
        watch.Stop();
        GC.KeepAlive(result);
        return watch.Elapsed;
    }

    private static TimeSpan Median(List<TimeSpan> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }
}
