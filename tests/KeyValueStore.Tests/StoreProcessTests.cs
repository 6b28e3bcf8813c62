using Engine.Logging;
using System.Globalization;
using StoreWriter;
using TestSupport;
using Xunit.Abstractions;

namespace KeyValueStore.Tests;

public sealed class StoreProcessTests : IDisposable
{
    private static readonly TimeSpan StartLimit = RealTimeWait.Limit;
    private readonly TestApp app = new();
    private readonly ITestOutputHelper output;

    public StoreProcessTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_writer_killed_at_random_moments_keeps_every_acknowledged_write_and_only_a_prefix_of_its_writes()
    {
        // Four writers on four stores at once, each killed 50 times; each run goes on from what the last one left.
        var reports = new string[4];
        Parallel.For(0, reports.Length, new ParallelOptions { MaxDegreeOfParallelism = reports.Length },
            lane => reports[lane] = RunKilledWriters(Path.Combine(app.Root, "lane" + lane), new Random(lane * 7919 + 17), 50));

        foreach (var report in reports)
        {
            output.WriteLine(report);
        }

        output.WriteLine($"torn tails dropped: {app.Logs.Entries.Count(e => e.Message.Contains("do not check out"))}");

        Assert.All(reports, report => Assert.StartsWith("ok", report));

        // A kill loses nothing, so nothing is told as lost or kept aside: not a write of several pages cut short
        // over bytes of earlier generations, nor a compaction cut short.
        Assert.Empty(app.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Empty(Directory.GetFiles(app.Root, "*.dropped-*", SearchOption.AllDirectories));
    }

    // Each write spans many pages, over bytes of earlier generations, and compactions come often: a kill in the
    // middle of one, or of a compaction, loses nothing, so nothing is told as lost and nothing is kept aside.
    [Fact]
    public void A_writer_of_large_values_killed_at_random_moments_tells_nothing_and_keeps_nothing_aside()
    {
        var folder = Path.Combine(app.Root, "large");
        var random = new Random(4242);
        var keys = 0;
        for (var run = 0; run < 25; run++)
        {
            using (var writer = new StoreWriterProcess(folder, "large"))
            {
                Assert.True(writer.WaitFor("ready", StartLimit), writer.ErrorsIfEnded);
                Thread.Sleep(random.Next(5, 120));
                writer.KillAndCollect();
            }

            using var store = new MmkvHelper(folder);
            store.Init(folder, "");
            Assert.InRange(store.GetAllKeys().Length, keys, WriteSequence.KeyCount);
            keys = store.GetAllKeys().Length;
        }

        Assert.Empty(app.Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Empty(Directory.GetFiles(folder, "*.dropped-*"));
    }

    [Fact]
    public void A_second_process_cannot_open_a_store_that_is_open_and_the_files_stay_as_they_were()
    {
        var folder = Path.Combine(app.Root, "held");
        using (var store = new MmkvHelper(folder))
        {
            store.Init(folder, "");
            store.SetString("progress", "level 3");
        }

        using (var holder = new StoreWriterProcess(folder, "hold"))
        {
            Assert.True(holder.WaitFor("ready", StartLimit), holder.ErrorsIfEnded);
            var before = StoreContent.Files(folder);
            using var store = new MmkvHelper(folder);
            var refused = Assert.Throws<IOException>(() => store.Init(folder, ""));
            Assert.Contains("is open in another process", refused.Message);
            Assert.Throws<InvalidOperationException>(() => store.GetString("progress", ""));
            Assert.Equal(before, StoreContent.Files(folder));

            holder.Input.Close();
            Assert.True(holder.WaitForExit(StartLimit));
            Assert.Equal(0, holder.ExitCode);
            store.Init(folder, "");
            Assert.Equal("level 3", store.GetString("progress", ""));

            // A second store object in the same process is refused alike.
            using var second = new MmkvHelper(folder);
            Assert.Throws<IOException>(() => second.Init(folder, ""));
        }
    }

    // Whatever happens to the files of an open store (its lock file deleted, every file deleted), a second
    // opener, in this process or another, is refused; the main and the Extra store still share a folder.
    [Theory]
    [InlineData("lock file")]
    [InlineData("every file")]
    public void Files_deleted_under_an_open_store_let_no_second_writer_in(string deleted)
    {
        var folder = Path.Combine(app.Root, "held-" + deleted.Replace(' ', '-'));
        using (var holder = new StoreWriterProcess(folder, "hold"))
        {
            Assert.True(holder.WaitFor("ready", StartLimit), holder.ErrorsIfEnded);
            Delete(folder, deleted);

            using var store = new MmkvHelper(folder);
            Assert.Contains("is open in another process", Assert.Throws<IOException>(() => store.Init(folder, "")).Message);
            Assert.Contains("is open in another process", Assert.Throws<IOException>(() => store.InitExtra(folder, "")).Message);
            AssertWriterRefused(folder);
            holder.Input.Close();
            Assert.True(holder.WaitForExit(StartLimit));
        }

        using (var store = new MmkvHelper(folder))
        {
            store.Init(folder, "");
            store.InitExtra(folder, "");
            Delete(folder, deleted);
            AssertWriterRefused(folder);
            using (var second = new MmkvHelper(folder))
            {
                Assert.Contains("already open in this process", Assert.Throws<IOException>(() => second.Init(folder, "")).Message);
                second.InitExtra(Path.Combine(folder, "other"), "");
            }

            // The folder stays held while one of its stores is open: here the Extra store, once the main one moved away.
            store.Init(Path.Combine(folder, "other"), "");
            AssertWriterRefused(folder);
        }

        using var reopened = new MmkvHelper(folder);
        reopened.Init(folder, "");
    }

    [Fact]
    public void A_process_started_while_a_store_is_open_does_not_keep_the_store_locked()
    {
        var folder = Path.Combine(app.Root, "parent");
        var store = new MmkvHelper(folder);
        store.Init(folder, "");
        using var child = new StoreWriterProcess(Path.Combine(app.Root, "child"), "hold");
        Assert.True(child.WaitFor("ready", StartLimit), child.ErrorsIfEnded);
        store.Dispose();

        using var reopened = new MmkvHelper(folder);
        reopened.Init(folder, "");
        child.Input.Close();
        Assert.True(child.WaitForExit(StartLimit));
    }

    private static void Delete(string folder, string which)
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            if (which == "every file" || file.EndsWith(".lock", StringComparison.Ordinal))
            {
                File.Delete(file);
            }
        }
    }

    private static void AssertWriterRefused(string folder)
    {
        using var writer = new StoreWriterProcess(folder, "0");
        Assert.True(writer.WaitForExit(StartLimit));
        Assert.NotEqual(0, writer.ExitCode);
        Assert.DoesNotContain("ready", writer.KillAndCollect());
        Assert.Contains("is open in another process", writer.Errors.Result);
    }

    private static string RunKilledWriters(string folder, Random random, int kills)
    {
        var model = new Dictionary<string, (string Type, object Value)>(StringComparer.Ordinal);
        long done = 0;
        for (var run = 0; run < kills; run++)
        {
            IReadOnlyList<string> lines;
            using (var writer = new StoreWriterProcess(folder, done.ToString(CultureInfo.InvariantCulture), "4096"))
            {
                // Some kills land while the store opens (and may be repairing or compacting), the others while it writes.
                var duringOpen = random.Next(5) == 0;
                if (!writer.WaitFor(duringOpen ? "opening" : "ready", StartLimit))
                {
                    return $"run {run}: the writer did not start: {string.Join('\n', writer.KillAndCollect())} {writer.Errors.Result}";
                }

                Thread.Sleep(duringOpen ? random.Next(0, 3) : random.Next(1, 25));
                lines = writer.KillAndCollect();
            }

            var acknowledged = lines.Where(l => l.StartsWith("ack ", StringComparison.Ordinal))
                .Select(l => long.Parse(l.AsSpan(4), CultureInfo.InvariantCulture)).DefaultIfEmpty(done - 1).Max();
            for (var n = done; n <= acknowledged; n++)
            {
                WriteSequence.Apply(model, n);
            }

            using var store = new MmkvHelper(folder);
            store.Init(folder, "");
            var content = Show(WriteSequence.Read(store));
            if (content == Show(model))
            {
                done = acknowledged + 1;
            }
            else
            {
                // The write after the last acknowledged one may have been made before the kill.
                var withNext = new Dictionary<string, (string Type, object Value)>(model, StringComparer.Ordinal);
                WriteSequence.Apply(withNext, acknowledged + 1);
                if (content != Show(withNext))
                {
                    return $"run {run}: after {acknowledged + 1} acknowledged writes the store holds {content}, expected {Show(model)}";
                }

                model = withNext;
                done = acknowledged + 2;
            }

            if (done > 0 && content.Length == 0)
            {
                return $"run {run}: the store is empty after {done} writes";
            }
        }

        return $"ok: {done} writes";
    }

    private static string Show(IReadOnlyDictionary<string, (string Type, object Value)> content) =>
        string.Join("; ", content.OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => $"{p.Key}={p.Value.Type}:{Convert.ToString(p.Value.Value, CultureInfo.InvariantCulture)}"));
}
