/*
 * Checks how a request hands the bytes it receives to its download target, on disk or in memory,
 * and what state the request and the target are left in. Tests that send first map a route on the
 * loopback server and set the target, then run frames through the TestApp until the operation is
 * done. The constructor's /slow route stops between its two writes until releaseRest completes,
 * which holds a transfer half-way for inspection. serverSawAbort carries the opposite signal, from
 * the server back to the test, once the client has gone.
 */
using System.Text;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class DownloadTargetTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly LoopbackServer server = new();
    /// <summary>
    /// Continuations run elsewhere, so SetResult on the test thread does not run the waiting server
    /// handler inline.
    /// </summary>
    private readonly TaskCompletionSource releaseRest = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource serverSawAbort = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public DownloadTargetTests()
    {
        // 1000 bytes at once, the last 500 only when the test lets them go.
        server.Map("/slow", async context =>
        {
            context.RequestAborted.Register(() => serverSawAbort.TrySetResult());
            // The announced total is what lets the client work out progress, and it must equal the
            // two writes: 1000 + 500.
            context.Response.ContentLength = 1500;
            await context.Response.Body.WriteAsync(new byte[1000].Select(_ => (byte)'a').ToArray(), context.RequestAborted);
            // Without this flush the first part could stay in the server's buffer, and a test
            // waiting for 1000 bytes would never see them.
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await releaseRest.Task.WaitAsync(context.RequestAborted);
            await context.Response.Body.WriteAsync(new byte[500].Select(_ => (byte)'b').ToArray(), context.RequestAborted);
        });
    }

    private string TempFile(string name) => Path.Combine(app.Root, "downloads", name);

    public void Dispose()
    {
        // Opens the gate before the server stops, so that a handler still waiting can end.
        // TrySetResult is needed because some tests have already completed it.
        releaseRest.TrySetResult();
        server.Dispose();
        app.Dispose();
    }

    [Fact]
    public void An_appending_file_target_grows_across_two_requests_and_an_overwriting_one_starts_empty()
    {
        server.MapText("/part1", "hello ");
        server.MapText("/part2", "world");
        var path = TempFile("config.csv.temp");

        using (var first = WebRequest.Get(server.Url("/part1")))
        {
            first.Download = new FileDownloadTarget(path, append: true);
            // Checked before the send: setting up the target already creates the file.
            Assert.True(File.Exists(path));
            first.SendAndWait(app);
            Assert.Equal(WebRequestResult.Success, first.Result);
        }

        using (var second = WebRequest.Get(server.Url("/part2")))
        {
            second.Download = new FileDownloadTarget(path, append: true);
            Assert.Equal(6, new FileInfo(path).Length);
            second.SendAndWait(app);
            // Counts this answer alone, 5 bytes, although the file now holds 6 + 5 = 11.
            Assert.Equal(5, second.DownloadedBytes);
            Assert.Throws<InvalidOperationException>(() => second.ResponseText);
        }

        Assert.Equal("hello world", File.ReadAllText(path));

        using var overwrite = WebRequest.Get(server.Url("/part2"));
        overwrite.Download = new FileDownloadTarget(path, append: false);
        // The 11 old bytes are gone as soon as the target is set, before any answer has come.
        Assert.Equal(0, new FileInfo(path).Length);
        overwrite.SendAndWait(app);
        Assert.Equal("world", File.ReadAllText(path));
    }

    [Fact]
    public void An_error_answer_body_still_reaches_the_file()
    {
        server.MapText("/gone", "error page", 404);
        var path = TempFile("gone.temp");
        using var request = WebRequest.Get(server.Url("/gone"));
        request.Download = new FileDownloadTarget(path, append: false);

        request.SendAndWait(app);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("error page", File.ReadAllText(path));
    }

    [Fact]
    public void Bytes_received_so_far_are_readable_each_frame_while_the_body_streams()
    {
        var path = TempFile("slow.bin");
        using var request = WebRequest.Get(server.Url("/slow"));
        var target = new FileDownloadTarget(path, append: false);
        request.Download = target;
        var operation = request.SendWebRequest();

        // The count cannot run past 1000 here, because the server sends nothing more until
        // releaseRest completes.
        Assert.True(app.WaitUntil(() => request.DownloadedBytes == 1000));
        app.RunFrames(3);

        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(1000, request.DownloadedBytes);
        Assert.Equal(1000f / 1500f, operation.Progress, 3);
        Assert.True(target.IsOpen);
        // The target still has the file open, so this also shows that received bytes get to the
        // file without waiting for it to be closed.
        Assert.Equal(new string('a', 1000), ReadShared(path));

        releaseRest.SetResult();
        Assert.True(app.WaitUntil(() => operation.IsDone));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1500, request.DownloadedBytes);
        Assert.Equal(1f, operation.Progress);
        Assert.False(target.IsOpen);
        Assert.Equal(new string('a', 1000) + new string('b', 500), File.ReadAllText(path));
    }

    [Fact]
    public void Releasing_a_running_request_closes_its_file_and_cancels_the_transfer()
    {
        var path = TempFile("released.bin");
        // Not in a using statement, because the release in mid-transfer is the step under test and
        // the request's state is read after it.
        var request = WebRequest.Get(server.Url("/slow"));
        var target = new FileDownloadTarget(path, append: false);
        request.Download = target;
        var operation = request.SendWebRequest();
        Assert.True(app.WaitUntil(() => request.DownloadedBytes == 1000));

        request.Dispose();

        // No frame runs between the release and these checks, so Dispose itself must finish the
        // operation and close the file.
        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.False(target.IsOpen);
        using (var exclusive = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Equal(1000, exclusive.Length);
        }

        Assert.True(app.WaitUntil(() => serverSawAbort.Task.IsCompleted));
        // Lets the server's second part go after the abort. The frames that follow give late bytes
        // or a late result the chance to show up, and neither the file nor the error may change.
        releaseRest.SetResult();
        app.RunFrames(5);
        Assert.Equal(1000, new FileInfo(path).Length);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_a_data_processing_error()
    {
        // Every write to /dev/full fails with "no space left on device".
        server.MapText("/data", new string('x', 100));
        using var request = WebRequest.Get(server.Url("/data"));
        request.Download = new FileDownloadTarget("/dev/full", append: false);

        request.SendAndWait(app);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // Only the start is compared, since the rest is the system's own message.
        Assert.StartsWith($"Could not store the answer of {server.Url("/data")}: ", request.Error);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void A_target_serves_one_request()
    {
        // Nothing is sent: the target is bound on assignment, so the routes need no mapping.
        var target = new MemoryDownloadTarget();
        using var first = WebRequest.Get(server.Url("/a"));
        using var second = WebRequest.Get(server.Url("/b"));
        first.Download = target;

        Assert.Throws<InvalidOperationException>(() => second.Download = target);
    }

    private static string ReadShared(string path)
    {
        // Sharing must allow the writer that is still open; File.ReadAllText shares reading only
        // and could be refused.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
