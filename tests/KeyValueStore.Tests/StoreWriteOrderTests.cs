using System.Globalization;
using System.Text.RegularExpressions;
using TestSupport;

namespace KeyValueStore.Tests;

// A killed process's write may be stopped between two pages, and the system writes a call's pages in order. So a
// write into the data file that begins inside a page (over the end mark there) never goes on past it: what lies
// past the page is written first, in a call of its own that begins on the boundary. Only the calls the process
// makes show that order; strace shows them, where the system has it.
public sealed partial class StoreWriteOrderTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void No_write_into_the_data_file_goes_from_inside_a_page_past_its_end()
    {
        if (!TracedWriter.Available)
        {
            return;
        }

        var trace = Path.Combine(app.Root, "writes.trace");
        using var writer = TracedWriter.Start(["-f", "-y", "-s", "0", "-o", trace, "-e", "trace=pwrite64,pwritev"],
            Path.Combine(app.Root, "store"), "0", "4096");
        using var written = new ManualResetEventSlim();
        writer.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null || e.Data == "ack 3000")
            {
                written.Set();
            }
        };
        writer.BeginOutputReadLine();
        writer.BeginErrorReadLine();
        Assert.True(written.Wait(RealTimeWait.Limit));
        TracedWriter.Stop(writer);

        var page = Environment.SystemPageSize;
        var calls = File.ReadLines(trace).Select(line => DataWrite().Match(line)).Where(m => m.Success)
            .Select(m => (Offset: long.Parse(m.Groups["offset"].Value, CultureInfo.InvariantCulture),
                Length: long.Parse(m.Groups["length"].Value, CultureInfo.InvariantCulture)))
            .ToList();
        // Thousands of writes of tens of bytes cross hundreds of page boundaries.
        Assert.True(calls.Count(c => c.Offset % page == 0) > 100, $"{calls.Count} writes into the data file");
        Assert.All(calls, c => Assert.True(c.Offset % page == 0 || c.Offset / page == (c.Offset + c.Length - 1) / page,
            $"{c.Length} bytes written at {c.Offset}"));
    }

    // A write into the data file (not its companion, nor a file beside it) and the bytes it wrote: its last argument
    // is the offset.
    [GeneratedRegex(@"pwrite(?:64|v)\(\d+<[^>]*/qvuserdata>, .*, (?<offset>\d+)\) = (?<length>\d+)$")]
    private static partial Regex DataWrite();
}
