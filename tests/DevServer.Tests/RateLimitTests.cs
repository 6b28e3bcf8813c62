using Microsoft.Extensions.Time.Testing;
using TestSupport;

namespace DevServer.Tests;

public sealed class RateLimitTests
{
    [Theory]
    [InlineData(1000, 50)]
    [InlineData(10, 1)]
    [InlineData(1, 1)]
    [InlineData(100_000_000, 64 * 1024)]
    public void Pieces_are_a_twentieth_of_a_second_between_one_byte_and_64_KiB(long rate, int chunk)
    {
        Assert.Equal(chunk, new TransferSchedule(rate).ChunkSize);
    }

    [Theory]
    // rate 1000 B/s: byte n is due at n milliseconds
    [InlineData(0, 0, 0)]
    [InlineData(50, 0, 50)]
    [InlineData(50, 20, 30)]
    [InlineData(500, 100, 400)]
    [InlineData(500, 500, 0)]
    [InlineData(500, 900, 0)] // behind the schedule: no wait
    [InlineData(1000, 0, 1000)]
    public void Each_byte_waits_until_its_due_time(long sent, int elapsedMs, int expectedWaitMs)
    {
        var schedule = new TransferSchedule(1000);

        Assert.Equal(TimeSpan.FromMilliseconds(expectedWaitMs), schedule.DelayBefore(sent, TimeSpan.FromMilliseconds(elapsedMs)));
    }

    [Fact]
    public void Sending_on_the_schedule_never_runs_more_than_one_piece_ahead_of_the_rate()
    {
        var schedule = new TransferSchedule(3000);
        var now = TimeSpan.Zero;
        long sent = 0;
        while (sent < 10_000)
        {
            now += schedule.DelayBefore(sent, now);
            sent += schedule.ChunkSize;
            Assert.True(sent <= 3000 * now.Ticks / TimeSpan.TicksPerSecond + schedule.ChunkSize, $"{sent} bytes by {now}");
        }

        // 10 000 bytes at 3000 B/s: the last piece starts at about 3.3 s.
        Assert.InRange(now.TotalSeconds, 3.2, 3.34);
    }

    [Fact]
    public async Task A_limited_body_arrives_in_step_with_the_servers_clock()
    {
        using var root = new TempFolder();
        var content = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        root.Write("big.bin", content);
        var clock = new TimerCountingClock();
        using var server = new RunningServices(root, o => o with { RateBytesPerSecond = 1000, Clock = clock });
        using var response = await server.Client.GetAsync("/big.bin", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        long count = 0;
        var reading = Task.Run(async () =>
        {
            var buffer = new byte[4096];
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
            {
                received.Write(buffer, 0, read);
                Interlocked.Add(ref count, read);
            }
        });

        // 50-byte pieces due every 50 ms of the server's clock: the first at once, then one per step. The
        // clock moves only once the server waits on it for the next piece: moved earlier, the server would
        // start its wait from a reading taken before the move and oversleep the step.
        for (var step = 0; step < 20; step++)
        {
            var allowed = (step + 1) * 50;
            await WaitUntilAsync(() => Interlocked.Read(ref count) >= allowed);
            Assert.Equal(allowed, Interlocked.Read(ref count));
            if (allowed < content.Length)
            {
                await WaitUntilAsync(() => clock.TimersCreated > step);
            }

            clock.Advance(TimeSpan.FromMilliseconds(50));
        }

        await reading.WaitAsync(RealTimeWait.Limit);
        Assert.Equal(content, received.ToArray());
    }

    /// <summary>A fake clock that counts the timers started on it (each wait of the server is one).</summary>
    private sealed class TimerCountingClock : FakeTimeProvider
    {
        private int timersCreated;

        public int TimersCreated => Volatile.Read(ref timersCreated);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = base.CreateTimer(callback, state, dueTime, period);
            Interlocked.Increment(ref timersCreated);
            return timer;
        }
    }

    // Only a guard against hanging: the test's outcome never depends on real time.
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + RealTimeWait.Limit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the body stopped coming");
            await Task.Delay(1);
        }
    }
}
