using TestSupport;

namespace KeyValueStore.Tests;

// FileStream.Flush(flushToDisk: true) lets a failed fsync pass on Linux; the store must hear of it. The failure is
// made by strace's fault injection on a writer process, where strace is at hand.
public sealed class StoreFlushFailureTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_flush_to_disk_that_fails_is_told()
    {
        if (!TracedWriter.Available)
        {
            return;
        }

        // Each thread's fourth fsync on fails: on the writer's thread that is the first compaction's backup, on the
        // thread pool a later backup snapshot's flush.
        using var writer = TracedWriter.Start(["-f", "-o", "/dev/null", "-e", "trace=fsync", "-e", "inject=fsync:error=EIO:when=4+"],
            Path.Combine(app.Root, "store"), "0", "4096");
        string? told = null;
        using var answered = new ManualResetEventSlim();
        writer.ErrorDataReceived += (_, e) =>
        {
            // The folder's flush was always told: it is a call of the store's own.
            if (e.Data?.Contains("(Input/output error)", StringComparison.Ordinal) == true && !e.Data.Contains("its folder", StringComparison.Ordinal))
            {
                told ??= e.Data;
                answered.Set();
            }
        };
        writer.OutputDataReceived += (_, e) =>
        {
            // Two thousand writes, dozens of compactions, and not a word: the failures passed unseen.
            if (e.Data == null || e.Data == "ack 2000")
            {
                answered.Set();
            }
        };
        writer.BeginErrorReadLine();
        writer.BeginOutputReadLine();
        Assert.True(answered.Wait(RealTimeWait.Limit));

        TracedWriter.Stop(writer);
        Assert.NotNull(told);
    }
}
