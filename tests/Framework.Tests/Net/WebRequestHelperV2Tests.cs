using System.Net;
using Engine.Logging;
using QVGameFramework.Core;
using QVGameFramework.Net;
using TestSupport;

namespace Framework.Tests.Net;

public sealed class WebRequestHelperV2Tests : IDisposable
{
    private const string Path = "/service";
    private const string UserAgent =
        "Mozilla/5.0 (Windows NT 10.0; Win64; x64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/100.0.4896.127 Safari/537.36";

    private readonly TestApp app = new();
    private readonly LoopbackServer server = new();
    private readonly LockstepFrames frames;
    private readonly List<(WebRequestInfoV2 Info, double Time, int Thread)> callbacks = new();

    public WebRequestHelperV2Tests()
    {
        QVGFHelper.ShowLog = true;
        frames = new LockstepFrames(app, () => WebRequestHelperV2.HasInstance() && WebRequestHelperV2.Instance.Sender.HasAnswerPending);
    }

    public void Dispose()
    {
        QVGFHelper.ShowLog = false;
        FrameworkSettings.Reset();
        server.Dispose();
        app.Dispose();
    }

    private WebRequestInfoV2 Record(string url, int retryCount = 3, HttpMethodTypeV2 method = HttpMethodTypeV2.POST, string json = "") => new()
    {
        Url = url,
        Method = method,
        RetryCount = retryCount,
        JsonContent = json,
        RespCallBack = info => callbacks.Add((info, LockstepFrames.Time, Environment.CurrentManagedThreadId)),
    };

    /// <summary>Sends the record and runs frames; gives the frame times at which the server saw each attempt.</summary>
    private List<double> SendAndRun(WebRequestInfoV2 info, double seconds)
    {
        var attemptTimes = new List<double>();
        void Note()
        {
            while (attemptTimes.Count < server.RequestsTo(Path).Count)
            {
                attemptTimes.Add(LockstepFrames.Time);
            }
        }

        WebRequestHelperV2.GetInstance().Request(info);
        frames.Settle();
        Note();
        frames.RunFor(seconds, Note);
        return attemptTimes;
    }

    [Fact]
    public void Failed_attempts_are_retried_one_second_of_frame_time_later_and_the_callback_comes_once()
    {
        server.MapScript(Path, new ScriptedAnswer(500, "busy"), new ScriptedAnswer(500), new ScriptedAnswer(200, """{"Config":"a,b"}"""));
        var info = Record(server.Url(Path), json: """{"Primarykey":"player"}""");

        var attempts = SendAndRun(info, 6);

        // Each failure is judged in the frame after its answer (0.125 s later); the retry starts 1 s after that.
        Assert.Equal(new[] { 0, 1.125, 2.25 }, attempts);
        var callback = Assert.Single(callbacks);
        Assert.Same(info, callback.Info);
        Assert.Equal(2.375, callback.Time);
        Assert.Equal(Environment.CurrentManagedThreadId, callback.Thread);
        Assert.Equal(HttpStatusCode.OK, info.StatusCode);
        Assert.Equal("""{"Config":"a,b"}""", info.Response);
        Assert.Equal(2, info.CurRetryCount);
        Assert.True(info.IfExecute);
        Assert.Equal(18f, info.TimeoutAll);
        Assert.Equal(0, WebRequestHelperV2.Instance.PendingCount);
        var url = server.Url(Path);
        Assert.Equal(
            new[] { "ProtocolError : " + url, "RetryCount: 1 " + url, "ProtocolError : " + url, "RetryCount: 2 " + url, "ReceiveMsgAsync " + url },
            DebugTexts());
    }

    /// <summary>The texts of the helper's debug lines, after the time stamp and tag.</summary>
    private IEnumerable<string> DebugTexts()
    {
        const string marker = "WebRequestHelperV2:  : ";
        return app.Logs.Messages.Where(m => m.Contains(marker, StringComparison.Ordinal))
            .Select(m => m[(m.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..]);
    }

    [Fact]
    public void Every_attempt_carries_the_method_the_body_and_the_default_headers_in_order()
    {
        FrameworkSettings.Set(FrameworkSettings.ApiTokenName, "Tok3nFromTheSettings1");
        server.MapScript(Path, new ScriptedAnswer(503), new ScriptedAnswer(200, "ok"));
        var helper = WebRequestHelperV2.GetInstance();
        helper.SetHeader("Token", "Prelo4TymHcudZ9sWbVf2");

        SendAndRun(Record(server.Url(Path), json: """{"ExecuteType":2,"Name":"配置"}"""), 2);

        Assert.Equal(
            new[] { "Content-Type", "User-Agent", "x-qv-token", "Token" },
            helper.Sender.Headers.Select(h => h.Key));
        var sent = server.RequestsTo(Path);
        Assert.Equal(2, sent.Count);
        foreach (var request in sent)
        {
            Assert.Equal("POST", request.Method);
            Assert.Equal("""{"ExecuteType":2,"Name":"配置"}""", request.BodyText);
            Assert.Equal("application/json", request.Header("Content-Type"));
            Assert.Equal(UserAgent, request.Header("User-Agent"));
            Assert.Equal("Tok3nFromTheSettings1", request.Header("x-qv-token"));
            Assert.Equal("Prelo4TymHcudZ9sWbVf2", request.Header("Token"));
        }
    }

    public static TheoryData<int, ScriptedAnswer[], int, HttpStatusCode, string> Outcomes() => new()
    {
        // Every attempt 200 with an empty body: four attempts with the default retries, then one report.
        { 3, new[] { new ScriptedAnswer(200) }, 4, HttpStatusCode.OK, "" },
        { 0, new[] { new ScriptedAnswer(500, "down") }, 1, HttpStatusCode.InternalServerError, "" },
        { 3, new[] { new ScriptedAnswer(502), new ScriptedAnswer(200, "second") }, 2, HttpStatusCode.OK, "second" },
        // An error answer's body never becomes the response; the last answer without error stays.
        { 1, new[] { new ScriptedAnswer(201, "created"), ScriptedAnswer.Html(404) }, 2, HttpStatusCode.NotFound, "created" },
        { 2, new[] { ScriptedAnswer.Html(404) }, 3, HttpStatusCode.NotFound, "" },
        // A 200 whose body breaks off is no answer: status 0, and the earlier text is not taken for its body.
        { 1, new[] { new ScriptedAnswer(201, "created"), ScriptedAnswer.Cut(200, "part") }, 2, (HttpStatusCode)0, "created" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_request_makes_at_most_one_plus_RetryCount_attempts_and_reports_the_last(
        int retryCount, ScriptedAnswer[] script, int expectedAttempts, HttpStatusCode status, string response)
    {
        server.MapScript(Path, script);
        var info = Record(server.Url(Path), retryCount);

        var attempts = SendAndRun(info, 8);

        Assert.Equal(expectedAttempts, attempts.Count);
        Assert.Equal(info, Assert.Single(callbacks).Info);
        Assert.Equal(status, info.StatusCode);
        Assert.Equal(response, info.Response);
        Assert.Equal(expectedAttempts - 1, info.CurRetryCount);
        Assert.Equal((retryCount < 1 ? 5f : 5f * retryCount) + 3f, info.TimeoutAll);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 4)]
    public void A_redirect_hop_refused_by_the_check_ends_the_request_without_retries(bool refuse, int expectedAttempts)
    {
        server.MapRedirect(Path, server.Url("/moved"));
        server.MapScript("/moved", new ScriptedAnswer(500));
        var checkedHops = 0;
        var info = Record(server.Url(Path));
        info.RedirectCheck = _ =>
        {
            Interlocked.Increment(ref checkedHops);
            return refuse ? "not this host" : null;
        };

        var attempts = SendAndRun(info, 8);

        Assert.Equal(expectedAttempts, attempts.Count);
        Assert.Equal(expectedAttempts, checkedHops);
        Assert.Equal(refuse ? 0 : expectedAttempts, server.RequestsTo("/moved").Count);
        Assert.Equal(info, Assert.Single(callbacks).Info);
    }

    [Fact]
    public void Without_any_answer_the_request_is_retried_and_reported_with_status_0()
    {
        var url = $"http://127.0.0.1:{LoopbackServer.UnusedPort()}{Path}";
        var info = Record(url, retryCount: 2);

        SendAndRun(info, 4);

        Assert.Single(callbacks);
        Assert.Equal((HttpStatusCode)0, info.StatusCode);
        Assert.Equal("", info.Response);
        Assert.Equal(3, DebugTexts().Count(t => t == "ConnectionError : " + url));
    }

    [Fact]
    public void A_pending_record_is_refused_and_its_request_goes_on_unaffected()
    {
        server.MapScript(Path, new ScriptedAnswer(500), new ScriptedAnswer(200, "ok"));
        var info = Record(server.Url(Path));
        var helper = WebRequestHelperV2.GetInstance();
        helper.Request(info);

        var error = Assert.Throws<ArgumentException>(() => helper.Request(info));
        Assert.Contains("already pending", error.Message);
        frames.Settle();
        frames.RunFor(2);

        Assert.Single(callbacks);
        Assert.Equal(2, server.RequestsTo(Path).Count);
        Assert.Equal("ok", info.Response);
    }

    [Fact]
    public void A_finished_record_is_refused_instead_of_being_sent_without_an_answer()
    {
        server.MapText(Path, "ok");
        var info = Record(server.Url(Path));
        SendAndRun(info, 0.5);
        Assert.Single(callbacks);

        var error = Assert.Throws<ArgumentException>(() => WebRequestHelperV2.Instance.Request(info));

        Assert.Contains("finished already", error.Message);
        Assert.Single(server.RequestsTo(Path));
        Assert.Equal(0, WebRequestHelperV2.Instance.PendingCount);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_record_without_an_address_is_refused_before_anything_is_recorded(string? url)
    {
        var info = Record(url!);

        var error = Assert.Throws<ArgumentException>(() => WebRequestHelperV2.GetInstance().Request(info));

        Assert.Contains("no Url", error.Message);
        Assert.Equal(0, WebRequestHelperV2.Instance.PendingCount);
        Assert.Throws<ArgumentNullException>(() => WebRequestHelperV2.Instance.Request(null!));
    }

    [Theory]
    [InlineData("Token", "Token")]
    [InlineData("Token", "token")]
    [InlineData("Token", "TOKEN")]
    [InlineData("X", "x-qv-token")]
    public void A_header_name_can_be_set_once_and_a_refusal_changes_nothing(string first, string second)
    {
        var helper = WebRequestHelperV2.GetInstance();
        if (first != "X")
        {
            helper.SetHeader(first, "first-value");
        }

        var before = helper.Sender.Headers;
        var error = Assert.Throws<ArgumentException>(() => helper.SetHeader(second, "second-value"));

        Assert.Contains($"'{second}' is already set", error.Message);
        Assert.DoesNotContain("second-value", error.Message);
        Assert.Equal(before, helper.Sender.Headers);
    }

    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("Token", "line\r\nX-Injected: 1")]
    [InlineData("Content-Length", "5")]
    public void A_header_the_client_would_refuse_is_refused_when_it_is_set(string name, string value)
    {
        var helper = WebRequestHelperV2.GetInstance();
        var before = helper.Sender.Headers;

        Assert.Throws<ArgumentException>(() => helper.SetHeader(name, value));

        Assert.Equal(before, helper.Sender.Headers);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_never_called_again()
    {
        server.MapText(Path, "ok");
        var calls = 0;
        var info = Record(server.Url(Path));
        info.RespCallBack = _ =>
        {
            calls++;
            throw new InvalidOperationException("game handler failed");
        };

        SendAndRun(info, 3);

        Assert.Equal(1, calls);
        Assert.True(info.IfExecute);
        Assert.Equal(0, WebRequestHelperV2.Instance.PendingCount);
        Assert.False(WebRequestHelperV2.Instance.Sender.HasAnswerPending);
        Assert.Contains(app.Logs.MessagesAt(LogLevel.Error), m => m.Contains("game handler failed"));
    }

    [Fact]
    public void Sweeping_timeouts_finishes_a_record_past_its_overall_time_out_with_408_once()
    {
        server.MapScript(Path, ScriptedAnswer.Stall());
        var info = Record(server.Url(Path), retryCount: 1);
        info.Timeout = 1;
        var helper = WebRequestHelperV2.GetInstance();
        helper.Request(info);
        Assert.Equal(4f, info.TimeoutAll);

        // Frames without waiting for the stalled attempt: only the sweep can end the request now.
        for (var frame = 0; frame < 40; frame++)
        {
            app.Tick(LockstepFrames.FrameSeconds);
            helper.SweepTimeouts();
        }

        // Past 4 s the first sweep queues the one retry, the next one finishes the record.
        var callback = Assert.Single(callbacks);
        Assert.Equal(4.25, callback.Time);
        Assert.Equal(HttpStatusCode.RequestTimeout, info.StatusCode);
        Assert.Equal(1, info.CurRetryCount);
        Assert.Equal(4.25f, info.CurTimeout);
        Assert.Equal(0, helper.PendingCount);

        // The attempt still running times out later (1 s of wall time) and the queued retry comes due:
        // neither touches the finished record or sends anything.
        Assert.True(app.WaitUntil(() => !helper.Sender.HasAnswerPending));
        app.RunFrames(80, LockstepFrames.FrameSeconds);
        Assert.Single(callbacks);
        Assert.Equal(HttpStatusCode.RequestTimeout, info.StatusCode);
        Assert.Single(server.RequestsTo(Path));
        Assert.DoesNotContain("ConnectionError : " + info.Url, DebugTexts());
    }

    [Fact]
    public void Without_sweeping_the_overall_time_out_is_never_counted()
    {
        server.MapScript(Path, new ScriptedAnswer(500), new ScriptedAnswer(200, "ok"));
        var info = Record(server.Url(Path));

        SendAndRun(info, 30);

        Assert.Equal(0f, info.CurTimeout);
        Assert.Equal("ok", info.Response);
    }
}
