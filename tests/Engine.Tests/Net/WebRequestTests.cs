/*
 * Checks a web request from set-up to final result against loopback HTTP servers: methods,
 * headers, status codes, time-outs, redirects, and waiting by routine or by await. Most tests map
 * a route, send through SendAndWait, which runs frames until the operation is done, and then
 * compare the request's state, often with what the server recorded as well. Network and protocol
 * failures are read from Result, Error and ResponseCode, while wrong use of the set-up calls
 * throws at once. The /echo route from the constructor serves the tests that need no special
 * answer.
 */
using System.Collections;
using System.Text;
using Engine.Frames;
using Engine.Net;
using Engine.Scene;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly LoopbackServer server = new();

    public WebRequestTests()
    {
        server.Map("/echo", async context =>
        {
            var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
            context.Response.Headers["X-Method"] = context.Request.Method;
            // Answers with method, colon and body, so a POST of "x" gives "POST:x" and one answer
            // shows that both arrived.
            await LoopbackServer.WriteAsync(context, Encoding.UTF8.GetBytes($"{context.Request.Method}:{body}"),
                contentType: "text/plain; charset=utf-8");
        });
    }

    public void Dispose()
    {
        server.Dispose();
        app.Dispose();
    }

    [Theory]
    [InlineData("GET", null)]
    [InlineData("HEAD", null)]
    [InlineData("POST", "{\"a\":1}")]
    [InlineData("PUT", "put body")]
    [InlineData("DELETE", "{\"uuid\":\"u-1\"}")]
    public void Each_method_reaches_the_server_with_its_body(string method, string? body)
    {
        using var request = new WebRequest(server.Url("/echo"), method);
        if (body != null)
        {
            request.UploadBody = Encoding.UTF8.GetBytes(body);
        }

        request.SendAndWait(app);

        // Single also shows that the request went out exactly once.
        var arrived = Assert.Single(server.Requests);
        Assert.Equal(method, arrived.Method);
        Assert.Equal(body ?? "", arrived.BodyText);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(method, request.GetResponseHeader("x-method"));
        // A HEAD answer has headers but no body. Its Content-Length still tells the size of
        // "HEAD:", 5 bytes, while the text is empty and DownloadedBytes is 0.
        var expected = method == "HEAD" ? "" : $"{method}:{body}";
        Assert.Equal(expected, request.ResponseText);
        Assert.Equal(Encoding.UTF8.GetByteCount($"{method}:{body}").ToString(), request.GetResponseHeader("Content-Length"));
        Assert.Equal(Encoding.UTF8.GetByteCount(expected), request.DownloadedBytes);
    }

    [Fact]
    public void Headers_arrive_as_set_and_a_content_type_goes_out_even_without_a_body()
    {
        using var request = WebRequest.Get(server.Url("/echo?a=1&b=x"));
        request.SetRequestHeader("Token", "first");
        // Same name in another case: it must replace the first value, not add a second one, and
        // GetRequestHeader below finds it under a third spelling.
        request.SetRequestHeader("token", "Prelo4TymHcudZ9sWbVf2");
        request.SetRequestHeader("User-Agent", "Mozilla/5.0 (Windows NT 10.0; Win64; x64) Test");
        request.SetRequestHeader("Content-Type", "application/json;charset=utf-8");
        request.SetRequestHeader("x-qv-token", "Ncaplo8VrtemFiKsd3Bx7");

        request.SendAndWait(app);

        var arrived = Assert.Single(server.Requests);
        Assert.Equal("?a=1&b=x", arrived.Query);
        Assert.Equal("Prelo4TymHcudZ9sWbVf2", arrived.Header("Token"));
        Assert.Equal("Mozilla/5.0 (Windows NT 10.0; Win64; x64) Test", arrived.Header("User-Agent"));
        Assert.Equal("application/json;charset=utf-8", arrived.Header("Content-Type"));
        Assert.Equal("Ncaplo8VrtemFiKsd3Bx7", arrived.Header("X-QV-TOKEN"));
        // The client may not add this header by itself, so the server is not invited to compress
        // the answer.
        Assert.Null(arrived.Header("Accept-Encoding"));
        Assert.Equal("Prelo4TymHcudZ9sWbVf2", request.GetRequestHeader("TOKEN"));
    }

    [Fact]
    public void Response_headers_are_read_by_any_case_with_content_headers()
    {
        server.Map("/meta", context =>
        {
            context.Response.Headers["x-amz-meta-qvmd5"] = "0123456789abcdef0123456789abcdef";
            context.Response.Headers.Append("X-Multi", "one");
            // Two header lines with the same name are read back as one value, joined with a comma
            // and a space: "one, two".
            context.Response.Headers.Append("X-Multi", "two");
            return LoopbackServer.WriteAsync(context, new byte[12], contentType: "application/zip");
        });
        // HEAD brings the length of 12 and the content type without any of the 12 bytes, hence the
        // DownloadedBytes of 0 below.
        using var request = WebRequest.Head(server.Url("/meta")).SendAndWait(app);

        Assert.Equal("0123456789abcdef0123456789abcdef", request.GetResponseHeader("X-Amz-Meta-Qvmd5"));
        Assert.Equal("12", request.GetResponseHeader("content-length"));
        Assert.Equal("application/zip", request.ResponseHeaders["CONTENT-TYPE"]);
        Assert.Equal("one, two", request.GetResponseHeader("x-multi"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
        Assert.Equal(0, request.DownloadedBytes);
    }

    // No announced length: the answer grows block by block from an empty buffer.
    [Theory]
    [InlineData(1)]
    [InlineData(4097)]
    [InlineData(300_001)]
    public void An_answer_without_a_length_arrives_whole_in_memory(int size)
    {
        var body = new byte[size];
        // Seeded with the size, so a failing case can be repeated with the same bytes.
        new Random(size).NextBytes(body);
        server.Map("/unsized", async context =>
        {
            // Sends blocks of 7000 bytes and a shorter last one: 300,001 bytes make 42 full blocks
            // and one of 6001.
            for (var at = 0; at < size; at += 7000)
            {
                await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(7000, size - at)), context.RequestAborted);
                // The first flush sends the headers before the server knows the whole size, so the
                // answer goes out without a Content-Length, as checked below.
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        });
        using var request = WebRequest.Get(server.Url("/unsized")).SendAndWait(app);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.GetResponseHeader("Content-Length"));
        Assert.Equal(size, request.DownloadedBytes);
        Assert.True(body.AsSpan().SequenceEqual(request.ResponseBytes), "the answer differs from what was sent");
    }

    [Fact]
    public void A_404_is_a_protocol_error_whose_body_is_still_readable()
    {
        server.MapText("/missing", "no such config", 404);
        using var request = WebRequest.Get(server.Url("/missing")).SendAndWait(app);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.True(request.IsProtocolError);
        Assert.False(request.IsConnectionError);
        Assert.Equal(404, request.ResponseCode);
        // Made of the HTTP version, the status code and the reason phrase; the server's own text
        // stays in the body.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("no such config", request.ResponseText);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error_with_no_answer()
    {
        // Nothing listens on this port, so the connection is refused and no answer exists: the
        // status is 0, and headers and bytes are empty, not null.
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.UnusedPort()}/x").SendAndWait(app);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsConnectionError);
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host 127.0.0.1:", request.Error);
        Assert.Empty(request.ResponseHeaders);
        Assert.Empty(request.ResponseBytes);
    }

    [Fact]
    public void A_request_past_its_time_out_ends_as_a_connection_error()
    {
        // Never answers, but ends when the client drops the connection, so that the handler does
        // not outlive the request.
        server.Map("/never", context => Task.Delay(Timeout.Infinite, context.RequestAborted));
        using var request = WebRequest.Get(server.Url("/never"));
        request.TimeoutSeconds = 1;
        var started = DateTime.UtcNow;

        request.SendAndWait(app);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timed out after 1 s", request.Error);
        Assert.Equal(0, request.ResponseCode);
        // The lower bound is a little under the 1 s limit to allow for differences between clock
        // and timer; the upper one catches a time-out that comes far too late.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromSeconds(0.9), RealTimeWait.Limit);
    }

    [Fact]
    public void A_time_out_longer_than_the_timer_can_count_still_lets_the_request_run()
    {
        using var request = WebRequest.Get(server.Url("/echo"));
        // About 2.1 billion seconds are 2.1 trillion milliseconds, while .NET timers take at most
        // about 4.3 billion. Such a value must neither throw nor end the request at once.
        request.TimeoutSeconds = int.MaxValue;

        request.SendAndWait(app);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("GET:", request.ResponseText);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "Unsupported protocol in 'ftp://127.0.0.1/x'")]
    [InlineData("http:///nohost", "Malformed URL 'http:///nohost'")]
    [InlineData("jar:file:///no-separator.apk", "Malformed archive location 'jar:file:///no-separator.apk': expected jar:file://ARCHIVE!/ENTRY")]
    public void Unusable_urls_end_as_connection_errors(string url, string error)
    {
        // Get accepts these locations and the fault shows only in the result after sending, unlike
        // an empty URL, which the constructor rejects with an exception.
        using var request = WebRequest.Get(url).SendAndWait(app);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void Same_origin_redirects_keep_headers_and_other_origins_get_only_standard_ones()
    {
        using var other = new LoopbackServer();
        other.MapText("/final", "moved content");
        // The chain is /hop to /cross on the same server, then /final on the other one. Both
        // servers are on loopback, so the different port alone makes the second a foreign origin.
        server.MapRedirect("/hop", "/cross");
        server.Map("/cross", context =>
        {
            context.Response.StatusCode = 307;
            context.Response.Headers.Location = other.Url("/final");
            return Task.CompletedTask;
        });
        using var request = WebRequest.Get(server.Url("/hop"));
        request.SetRequestHeader("Token", "secret");
        request.SetRequestHeader("Range", "bytes=0-");
        request.SetRequestHeader("User-Agent", "agent");

        request.SendAndWait(app);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("moved content", request.ResponseText);
        // The hop within the origin still carries the custom header. After the change of origin it
        // is gone, while Range and User-Agent go along.
        Assert.Equal("secret", server.RequestsTo("/cross").Single().Header("Token"));
        var final = other.RequestsTo("/final").Single();
        Assert.Null(final.Header("Token"));
        Assert.Equal("bytes=0-", final.Header("Range"));
        Assert.Equal("agent", final.Header("User-Agent"));
    }

    [Fact]
    public void A_redirect_the_client_does_not_follow_is_a_protocol_error_and_leaves_a_kept_file_alone()
    {
        server.Map("/moved", context =>
        {
            // The ftp scheme is one the client does not follow, so the 302 itself becomes the
            // final answer, with its body and an error naming the location.
            context.Response.Headers.Location = "ftp://127.0.0.1/file.zip";
            return LoopbackServer.WriteAsync(context, "<html>moved</html>"u8.ToArray(), 302);
        });
        using var inMemory = WebRequest.Get(server.Url("/moved")).SendAndWait(app);
        var file = Path.Combine(app.Root, "partial.bin");
        File.WriteAllText(file, "partial");
        using var toFile = WebRequest.Get(server.Url("/moved"));
        // Without such options an error body is written to the file. Here the file must keep its 7
        // bytes, "partial", so that a download begun earlier is not mixed with the redirect's
        // HTML.
        toFile.Download = new FileDownloadTarget(file, append: true) { KeepFileOnErrorStatus = true, AppendOnlyPartialContent = true };
        toFile.SendAndWait(app);

        foreach (var request in new[] { inMemory, toFile })
        {
            Assert.Equal(WebRequestResult.ProtocolError, request.Result);
            Assert.Equal(302, request.ResponseCode);
            Assert.Equal("HTTP/1.1 302 Found: the redirect to ftp://127.0.0.1/file.zip is not followed", request.Error);
        }

        Assert.Equal("<html>moved</html>", inMemory.ResponseText);
        Assert.Equal("partial", File.ReadAllText(file));
    }

    [Fact]
    public void Every_redirect_hop_is_put_to_the_check_and_a_refused_hop_is_never_contacted()
    {
        using var other = new LoopbackServer();
        // Names under .invalid never resolve, so contacting this hop would end as a connection
        // error and not as the refusal expected below.
        other.MapRedirect("/second", "http://cdn.example.invalid/file.zip");
        server.MapRedirect("/first", other.Url("/second"));
        var hops = new List<string>();
        using var request = WebRequest.Get(server.Url("/first"));
        // Called with the target of each redirect before it is contacted: null lets the hop
        // through, and a text refuses it and becomes the end of the error message.
        request.RedirectCheck = hop =>
        {
            hops.Add(hop.AbsoluteUri);
            return hop.IsLoopback ? null : "not loopback";
        };

        request.SendAndWait(app);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(302, request.ResponseCode);
        Assert.Equal($"The redirect from {other.Url("/second")} to http://cdn.example.invalid/file.zip is refused: not loopback", request.Error);
        // The list holds redirect targets only, in order; the URL the request started with is not
        // put to the check.
        Assert.Equal(new[] { other.Url("/second"), "http://cdn.example.invalid/file.zip" }, hops);
        Assert.Single(other.RequestsTo("/second"));
    }

    [Fact]
    public void A_redirect_hop_that_cannot_be_reached_is_named_in_the_error()
    {
        var hop = "http://127.0.0.1:" + LoopbackServer.UnusedPort() + "/moved.zip";
        server.MapRedirect("/first", hop);
        using var request = WebRequest.Get(server.Url("/first")).SendAndWait(app);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Authority is host and port of the hop, not of the first server. The bracket opens a
        // reason that is not compared.
        Assert.StartsWith("Cannot connect to destination host " + new Uri(hop).Authority + " (", request.Error);
        Assert.EndsWith(" after a redirect from " + server.Url("/first"), request.Error);
    }

    [Fact]
    public void Endless_redirects_end_as_a_connection_error()
    {
        // The location leads back to the same route, so each answer is one more redirect.
        server.MapRedirect("/loop", "/loop");
        using var request = WebRequest.Get(server.Url("/loop")).SendAndWait(app);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Too many redirects (more than 10).", request.Error);
        // The first request and the 10 redirects allowed make 11; the redirect in the eleventh
        // answer is the one that is not followed.
        Assert.Equal(11, server.RequestsTo("/loop").Count);
    }

    /// <summary>
    /// Writes down the operation's state on both sides of its yield, so a test can tell what ran
    /// before the answer and what ran after it.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public List<string> Journal { get; } = new();

        public IEnumerator Fetch(string url)
        {
            // Released when the iterator runs to its end, so the response text has to be read
            // before that.
            using var request = WebRequest.Get(url);
            var operation = request.SendWebRequest();
            Journal.Add($"sent, done {operation.IsDone}");
            yield return operation;
            Journal.Add($"resumed, done {request.IsDone}, {request.ResponseText}");
        }
    }

    [Fact]
    public void A_routine_yielding_the_operation_resumes_once_it_is_done()
    {
        // The answer waits for the first check, so a fast loopback cannot finish the request before it.
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Map("/hello", async context =>
        {
            await answer.Task;
            await LoopbackServer.WriteAsync(context, "hello"u8.ToArray());
        });
        var fetcher = new SceneObject("Fetcher").AddComponent<Fetcher>();

        var routine = fetcher.StartRoutine(fetcher.Fetch(server.Url("/hello")));

        // No frame has run yet: starting the routine already carries it to its first yield.
        Assert.Equal(new[] { "sent, done False" }, fetcher.Journal);
        answer.SetResult();
        Assert.True(app.WaitUntil(() => routine.IsDone));
        Assert.Equal(new[] { "sent, done False", "resumed, done True, hello" }, fetcher.Journal);
    }

    [Fact]
    public void Awaiting_a_send_continues_on_the_main_thread()
    {
        server.MapText("/hello", "hello");
        var mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison fails if the code after the await
        // never runs.
        var continuedOn = -1;
        string? text = null;

        async Task FetchAsync()
        {
            using var request = WebRequest.Get(server.Url("/hello"));
            await request.SendWebRequest();
            continuedOn = Environment.CurrentManagedThreadId;
            text = request.ResponseText;
        }

        var task = FetchAsync();
        // The continuation is expected on this very thread, so the test has to keep running
        // frames; blocking on the task would leave nothing to resume it. A fetch that throws also
        // counts as completed, and the checks below then fail on the values left unset.
        Assert.True(app.WaitUntil(() => task.IsCompleted));
        Assert.Equal(mainThread, continuedOn);
        Assert.Equal("hello", text);
        Assert.True(EngineLoop.IsMainThread);
    }

    [Fact]
    public void Setup_is_checked_and_frozen_once_sent()
    {
        Assert.Throws<ArgumentException>(() => new WebRequest(server.Url("/echo"), "PATCH"));
        // Method names are matched by exact case, so "get" is refused just like a method that is
        // not supported.
        Assert.Throws<ArgumentException>(() => new WebRequest(server.Url("/echo"), "get"));
        Assert.Throws<ArgumentException>(() => new WebRequest(""));
        using var request = WebRequest.Get(server.Url("/echo"));
        // A line break in a value would start a second header line on the wire, so it is refused
        // when the header is set.
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Evil", "a\r\nInjected: 1"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Content-Length", "3"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "v"));
        Assert.Throws<ArgumentOutOfRangeException>(() => request.TimeoutSeconds = -1);
        // Refused calls leave no trace: the request has no error, still reads InProgress as before
        // any send, and can be sent normally afterwards.
        Assert.Equal("", request.Error);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        request.SendAndWait(app);

        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Token", "late"));
        Assert.Throws<InvalidOperationException>(() => request.TimeoutSeconds = 3);
        request.Dispose();
        Assert.Throws<ObjectDisposedException>(() => request.ResponseText);
        // Releasing a finished request drops its body but keeps its result; only a release during
        // the transfer turns the result into a connection error. The using statement disposes it a
        // second time at the end, which must do no harm.
        Assert.Equal(WebRequestResult.Success, request.Result);
    }
}
