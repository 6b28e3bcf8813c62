using System.Net;
using Engine.Logging;
using QVGameFramework.Core;
using QVGameFramework.Net;
using TestSupport;

namespace Framework.Tests.Net;

public sealed class WebRequestHelperTests : IDisposable
{
    private const string Path = "/api";
    private const string UserAgent =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/100.0.4896.127 Safari/537.36";

    private readonly TestApp app = new();
    private readonly LoopbackServer server = new();
    private readonly LockstepFrames frames;
    private readonly List<(string Which, HttpReqInfo Info, double Time)> calls = new();

    public WebRequestHelperTests()
    {
        frames = new LockstepFrames(app, () =>
            (WebRequestHelper.HasInstance() && WebRequestHelper.Instance.Sender.HasAnswerPending) ||
            (WebRequestHelperV2.HasInstance() && WebRequestHelperV2.Instance.Sender.HasAnswerPending));
    }

    public void Dispose()
    {
        QVGFHelper.ShowLog = false;
        FrameworkSettings.Reset();
        server.Dispose();
        app.Dispose();
    }

    private HttpReqInfo Record(string url, HttpMethodType method = HttpMethodType.POST, string json = "") => new()
    {
        Url = url,
        Method = method,
        JsonContent = json,
        RespCallBack = info => calls.Add(("record", info, LockstepFrames.Time)),
    };

    /// <summary>Sends the record with a call callback and runs frames for the given frame time.</summary>
    private void SendAndRun(HttpReqInfo info, double seconds = 3)
    {
        WebRequestHelper.GetInstance().Request(info, done => calls.Add(("call", done, LockstepFrames.Time)));
        frames.Settle();
        frames.RunFor(seconds);
    }

    /// <summary>The helper's info lines, after the level and time stamp the log adds.</summary>
    private IEnumerable<string> InfoLines() =>
        app.Logs.MessagesAt(LogLevel.Info).Where(m => m.Contains(nameof(WebRequestHelper) + " ", StringComparison.Ordinal));

    [Theory]
    [InlineData(HttpMethodType.GET, "GET", "")]
    [InlineData(HttpMethodType.PUT, "PUT", """{"Slot":1}""")]
    [InlineData(HttpMethodType.POST, "POST", """{"Name":"プレイヤー"}""")]
    [InlineData(HttpMethodType.DELETE, "DELETE", "")]
    public void A_request_carries_its_method_its_body_and_the_default_headers(HttpMethodType method, string sent, string json)
    {
        FrameworkSettings.Set(FrameworkSettings.ApiTokenName, "Gq7TestTokenFromSetts");
        server.MapText(Path, "ok");

        SendAndRun(Record(server.Url(Path), method, json));

        var request = Assert.Single(server.RequestsTo(Path));
        Assert.Equal(sent, request.Method);
        Assert.Equal(json, request.BodyText);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal(UserAgent, request.Header("User-Agent"));
        Assert.Equal("Gq7TestTokenFromSetts", request.Header("x-qv-token"));
        Assert.Equal(new[] { "Content-Type", "User-Agent", "x-qv-token" },
            WebRequestHelper.Instance.Sender.Headers.Select(h => h.Key));
        Assert.Empty(app.Logs.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void A_method_of_none_of_the_values_is_logged_and_sent_as_GET()
    {
        server.MapText(Path, "ok");

        SendAndRun(Record(server.Url(Path), method: 0));

        Assert.Equal("GET", Assert.Single(server.RequestsTo(Path)).Method);
        Assert.Contains(app.Logs.MessagesAt(LogLevel.Error), m => m.EndsWith("Method null", StringComparison.Ordinal));
        Assert.Equal("ok", calls[0].Info.Response);
    }

    public static TheoryData<ScriptedAnswer, HttpStatusCode, string, string?> Outcomes() => new()
    {
        { new ScriptedAnswer(200, "answer"), HttpStatusCode.OK, "answer", null },
        // An empty answer is a normal result of this edition, not a failure.
        { new ScriptedAnswer(200), HttpStatusCode.OK, "", null },
        { new ScriptedAnswer(201, "made"), HttpStatusCode.Created, "made", "201 -- Success -- " },
        // An error answer's page never becomes the response.
        { ScriptedAnswer.Html(404), HttpStatusCode.NotFound, "before", "404 -- ProtocolError -- HTTP/1.1 404 Not Found" },
        { new ScriptedAnswer(503, "busy"), HttpStatusCode.ServiceUnavailable, "before", "503 -- ProtocolError -- HTTP/1.1 503 Service Unavailable" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void One_attempt_sets_status_and_answer_then_calls_the_record_callback_and_the_call_callback_once(
        ScriptedAnswer answer, HttpStatusCode status, string response, string? infoLine)
    {
        server.MapScript(Path, answer, new ScriptedAnswer(200, "never asked for"));
        var info = Record(server.Url(Path));
        info.Response = "before";

        SendAndRun(info);

        Assert.Single(server.RequestsTo(Path));
        // The answer is judged in the first frame after it arrived; the record's callback comes first.
        Assert.Equal(new[] { ("record", info, 0.125), ("call", info, 0.125) }, calls);
        Assert.Equal(status, info.StatusCode);
        Assert.Equal(response, info.Response);
        Assert.Equal(infoLine == null ? Array.Empty<string>() : new[] { "WebRequestHelper " + infoLine },
            InfoLines().Select(m => m[m.IndexOf("WebRequestHelper ", StringComparison.Ordinal)..]));
        Assert.False(WebRequestHelper.Instance.Sender.HasAnswerPending);
    }

    [Fact]
    public void Without_an_answer_the_status_is_0_and_both_callbacks_still_come()
    {
        var url = $"http://127.0.0.1:{LoopbackServer.UnusedPort()}{Path}";
        var info = Record(url);
        info.RespCallBack = null;

        SendAndRun(info);

        var call = Assert.Single(calls);
        Assert.Equal("call", call.Which);
        Assert.Equal((HttpStatusCode)0, info.StatusCode);
        Assert.Equal("", info.Response);
        Assert.StartsWith("WebRequestHelper 0 -- ConnectionError -- Cannot connect to destination host 127.0.0.1:",
            InfoLines().Single()[InfoLines().Single().IndexOf("WebRequestHelper ", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void A_200_whose_body_breaks_off_is_status_0_not_an_empty_answer()
    {
        server.MapScript(Path, ScriptedAnswer.Cut(200, "part"));
        var info = Record(server.Url(Path));
        info.Response = "before";

        SendAndRun(info);

        Assert.Equal(2, calls.Count);
        Assert.Equal((HttpStatusCode)0, info.StatusCode);
        Assert.Equal("before", info.Response);
        // The line shows the code the client saw, 200 or, when the cut came first, 0.
        var line = InfoLines().Single();
        Assert.Matches("^WebRequestHelper (200|0) -- ConnectionError -- ", line[line.IndexOf("WebRequestHelper ", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void The_attempt_time_out_is_the_record_time_out_in_whole_seconds()
    {
        server.MapScript(Path, ScriptedAnswer.Stall());
        var info = Record(server.Url(Path));
        info.Timeout = 1.9f;

        WebRequestHelper.GetInstance().Request(info, null);
        frames.Settle();
        frames.Tick();

        Assert.Single(calls);
        Assert.Equal((HttpStatusCode)0, info.StatusCode);
        Assert.Contains(InfoLines(), m => m.EndsWith("0 -- ConnectionError -- Request timed out after 1 s", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(5f, 5)]
    [InlineData(5.9f, 5)]
    [InlineData(1f, 1)]
    // Below one second the client would run without any time-out; the attempt keeps the shortest one.
    [InlineData(0.5f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-3f, 1)]
    [InlineData(float.MaxValue, int.MaxValue / 1000)]
    public void Record_time_outs_become_whole_seconds_of_at_least_one(float timeout, int seconds) =>
        Assert.Equal(seconds, RequestSender.TimeoutSeconds(timeout));

    [Fact]
    public void A_record_without_an_address_is_refused_before_anything_is_sent()
    {
        var helper = WebRequestHelper.GetInstance();

        Assert.Throws<ArgumentException>(() => helper.Request(Record(""), null));
        Assert.Throws<ArgumentNullException>(() => helper.Request(null!, null));
        frames.RunFor(1);

        Assert.Empty(calls);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void The_token_reaches_the_server_but_never_a_log_line_of_either_helper()
    {
        const string token = "Zt5SecretTokenValue42";
        FrameworkSettings.Set(FrameworkSettings.ApiTokenName, token);
        QVGFHelper.ShowLog = true;
        server.MapScript(Path, ScriptedAnswer.Html(401), new ScriptedAnswer(500), new ScriptedAnswer(200));
        var refused = $"http://127.0.0.1:{LoopbackServer.UnusedPort()}{Path}";

        SendAndRun(Record(server.Url(Path), method: 0));
        SendAndRun(Record(refused));
        var v2 = WebRequestHelperV2.GetInstance();
        v2.SetHeader("Token", token);
        Assert.Throws<ArgumentException>(() => v2.SetHeader("token", token));
        Assert.Throws<ArgumentException>(() => v2.SetHeader("X-Other", token + "\r\n"));
        v2.Request(new WebRequestInfoV2 { Url = server.Url(Path), Method = HttpMethodTypeV2.POST, RetryCount = 2 });
        v2.Request(new WebRequestInfoV2 { Url = refused, RetryCount = 1 });
        frames.Settle();
        frames.RunFor(4);

        Assert.Equal(4, server.RequestsTo(Path).Count);
        Assert.All(server.RequestsTo(Path), r => Assert.Equal(token, r.Header("x-qv-token")));
        Assert.Equal(token, server.RequestsTo(Path)[^1].Header("Token"));
        Assert.Contains(app.Logs.Messages, m => m.Contains("ReceiveMsgAsync", StringComparison.Ordinal));
        Assert.True(InfoLines().Count() >= 2);
        Assert.DoesNotContain(app.Logs.Messages, m => m.Contains(token, StringComparison.Ordinal));
    }
}
