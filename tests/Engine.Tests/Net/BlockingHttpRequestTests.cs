using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class BlockingHttpRequestTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly LoopbackServer server = new();
    private readonly byte[] content = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    public BlockingHttpRequestTests() => server.MapBytes("/file.zip", content);

    public void Dispose()
    {
        server.Dispose();
        app.Dispose();
    }

    [Theory]
    [InlineData(null, null, 200, 0, 100, null)]
    [InlineData(10L, null, 206, 10, 90, "bytes=10-")]
    [InlineData(10L, 19L, 206, 10, 10, "bytes=10-19")]
    [InlineData(40L, 100L, 206, 40, 60, "bytes=40-100")]
    public void A_get_with_an_optional_range_gives_status_length_headers_and_body(
        long? from, long? to, int status, int first, int length, string? range)
    {
        using var request = new BlockingHttpRequest(server.Url("/file.zip")) { UserAgent = "Mozilla/5.0 test" };
        if (from is { } start)
        {
            if (to is { } end)
            {
                request.SetRange(start, end);
            }
            else
            {
                request.SetRange(start);
            }
        }

        using var response = request.GetResponse();
        var body = ReadAll(response.GetResponseStream());

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(length, response.ContentLength);
        Assert.Equal(content.Skip(first).Take(length), body);
        Assert.Equal("application/octet-stream", response.GetHeader("content-type"));
        Assert.Equal(length.ToString(), response.Headers["Content-Length"]);
        var arrived = Assert.Single(server.Requests);
        Assert.Equal(range, arrived.Header("Range"));
        Assert.Equal("Mozilla/5.0 test", arrived.Header("User-Agent"));
    }

    [Fact]
    public void An_answer_slower_than_the_connect_time_out_is_a_web_failure()
    {
        server.Map("/never", context => Task.Delay(Timeout.Infinite, context.RequestAborted));
        using var request = new BlockingHttpRequest(server.Url("/never")) { ConnectTimeoutMilliseconds = 200 };

        var failure = Assert.Throws<WebFailureException>(() => request.GetResponse());

        Assert.Equal($"The request for {server.Url("/never")} timed out after 200 ms", failure.Message);
        Assert.Equal(0, failure.StatusCode);
    }

    [Fact]
    public void A_body_that_stalls_longer_than_the_read_time_out_is_a_web_failure()
    {
        server.Map("/stall", async context =>
        {
            context.Response.ContentLength = 100;
            await context.Response.Body.WriteAsync(new byte[10], context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        using var request = new BlockingHttpRequest(server.Url("/stall")) { ReadWriteTimeoutMilliseconds = 200 };
        using var response = request.GetResponse();
        var body = response.GetResponseStream();
        var buffer = new byte[262144];

        Assert.Equal(200, body.ReadTimeout);
        Assert.Equal(10, body.Read(buffer, 0, buffer.Length));
        var failure = Assert.Throws<WebFailureException>(() => body.Read(buffer, 0, buffer.Length));
        Assert.Equal("Reading the answer timed out after 200 ms", failure.Message);
    }

    [Fact]
    public void Error_statuses_and_refused_connections_are_web_failures()
    {
        server.MapText("/missing", "not here", 404);
        using var missing = new BlockingHttpRequest(server.Url("/missing"));
        var notFound = Assert.Throws<WebFailureException>(() => missing.GetResponse());
        Assert.Equal(404, notFound.StatusCode);
        Assert.Equal($"The server answered HTTP/1.1 404 Not Found for {server.Url("/missing")}", notFound.Message);

        // A redirect the client does not follow is not the file asked for.
        server.MapRedirect("/moved", "ftp://127.0.0.1/file.zip");
        using var moved = new BlockingHttpRequest(server.Url("/moved"));
        var redirect = Assert.Throws<WebFailureException>(() => moved.GetResponse());
        Assert.Equal(302, redirect.StatusCode);
        Assert.Equal($"The server answered HTTP/1.1 302 Found: the redirect to ftp://127.0.0.1/file.zip is not followed for {server.Url("/moved")}", redirect.Message);

        // A hop the request's check refuses is never contacted.
        server.MapRedirect("/away", "http://cdn.example.invalid/file.zip");
        using var away = new BlockingHttpRequest(server.Url("/away")) { RedirectCheck = hop => hop.IsLoopback ? null : "not loopback" };
        var refusedHop = Assert.Throws<WebFailureException>(() => away.GetResponse());
        Assert.Equal(302, refusedHop.StatusCode);
        Assert.Equal($"The redirect from {server.Url("/away")} to http://cdn.example.invalid/file.zip is refused: not loopback", refusedHop.Message);

        using var refused = new BlockingHttpRequest($"http://127.0.0.1:{LoopbackServer.UnusedPort()}/x");
        var noConnection = Assert.Throws<WebFailureException>(() => refused.GetResponse());
        Assert.Equal(0, noConnection.StatusCode);
        Assert.StartsWith("Cannot connect to destination host 127.0.0.1:", noConnection.Message);

        Assert.Throws<ArgumentException>(() => new BlockingHttpRequest("ftp://127.0.0.1/x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => refused.ConnectTimeoutMilliseconds = 0);
        Assert.Throws<InvalidOperationException>(() => refused.GetResponse());
    }

    [Fact]
    public void Disposing_the_request_from_another_thread_aborts_a_blocked_read()
    {
        // Waits through frames, not awaits: the test thread carries the engine's main-thread context, which
        // only frames pump, so an await here would never resume.
        server.Map("/stall", async context =>
        {
            context.Response.ContentLength = 100;
            await context.Response.Body.FlushAsync(context.RequestAborted);
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
        var request = new BlockingHttpRequest(server.Url("/stall"));
        var response = request.GetResponse();
        var reader = Task.Run(() => response.GetResponseStream().Read(new byte[16], 0, 16));
        Assert.False(app.WaitUntil(() => reader.IsCompleted, TimeSpan.FromMilliseconds(100)));

        request.Dispose();

        Assert.True(app.WaitUntil(() => reader.IsCompleted), "the read was not aborted");
        var failure = Assert.IsType<WebFailureException>(reader.Exception?.InnerException);
        Assert.Equal("Reading the answer was aborted", failure.Message);
        Assert.Throws<WebFailureException>(() => response.GetResponseStream().Read(new byte[16], 0, 16));
    }

    private static byte[] ReadAll(Stream body)
    {
        var collected = new MemoryStream();
        var block = new byte[7];
        int read;
        while ((read = body.Read(block, 0, block.Length)) > 0)
        {
            collected.Write(block, 0, read);
        }

        return collected.ToArray();
    }
}
