/*
 * Sends real requests through NetUtils to a loopback server and checks both ends: what the server
 * received and what the caller gets back or sees fail. A test maps a path to an answer, starts the
 * request, and passes the task to Run or Fails, which wait through the test app until it ends. The
 * tests also pin the rules on where data may go: https, loopback or hosts named in a setting, with
 * redirects not followed. DataSyncSettings is static, so it is reset before and after each test.
 */
using System.Net.Http;
using Newtonsoft.Json.Linq;
using Qv.Utils.DataSync;
using TestSupport;

namespace DataSync.Tests.Net;

public sealed class NetUtilsTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly LoopbackServer server = new();

    public NetUtilsTests() => DataSyncSettings.Reset();

    public void Dispose()
    {
        // Without this, the host list or the one-second time-out of one test would carry over into
        // whatever runs next.
        DataSyncSettings.Reset();
        server.Dispose();
        app.Dispose();
    }

    /// <summary>
    /// Waits through the app and not by blocking on the task. GetResult then finds a finished task
    /// and throws its own exception, not an AggregateException around it. A request that hangs
    /// fails with the text given here.
    /// </summary>
    private T Run<T>(Task<T> task)
    {
        Assert.True(app.WaitUntil(() => task.IsCompleted), "the request did not end");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The counterpart of Run: a request that succeeds makes this fail. It returns the exception so
    /// that the caller can check its type or text.
    /// </summary>
    private Exception Fails(Task task)
    {
        Assert.True(app.WaitUntil(() => task.IsCompleted), "the request did not end");
        return Assert.ThrowsAny<Exception>(() => task.GetAwaiter().GetResult());
    }

    [Fact]
    public void A_request_carries_the_three_headers_and_the_map_as_json_in_its_order()
    {
        server.MapText("/user", """{"code":2000}""");
        // The keys are out of alphabetical order on purpose of the check below: "b" must stay
        // before "a". The double 2.0 and the float 2f both become 2.0, the long 7 stays without a
        // fraction, null is written out, and only the quote is escaped, not the é.
        var body = new Dictionary<string, object?> { ["b"] = 2.0, ["a"] = 2f, ["uuid"] = null, ["n"] = 7L, ["ok"] = true, ["t"] = "é\"" };

        var reply = Run(NetUtils.PutAsync<object>(server.Url("/user"), body));

        Assert.Equal(2000, reply!.Code);
        var sent = Assert.Single(server.Requests);
        Assert.Equal("PUT", sent.Method);
        Assert.Equal("""{"b":2.0,"a":2.0,"uuid":null,"n":7,"ok":true,"t":"é\""}""", sent.BodyText);
        Assert.Equal(DataSyncSettings.Token, sent.Header("Token"));
        Assert.Equal("Prelo4TymHcudZ9sWbVf2", sent.Header("Token"));
        Assert.StartsWith("Mozilla/5.0 (Windows NT 10.0; Win64; x64)", sent.Header("User-Agent"));
        Assert.Equal("application/json;charset=utf-8", sent.Header("Content-Type"));
    }

    [Fact]
    public void Query_values_are_escaped_and_an_empty_map_adds_no_question_mark()
    {
        server.MapText("/q", """{"code":2000}""");

        Run(NetUtils.GetAsync<object>(server.Url("/q"), new Dictionary<string, object?> { ["a"] = 1, ["b"] = "x y&c=d", ["e"] = null }));
        Run(NetUtils.GetAsync<object>(server.Url("/q"), new Dictionary<string, object?>()));
        Run(NetUtils.SendAsync<object>(server.Url("/q"), NetMethod.DELETE, null, null));

        var requests = server.Requests;
        // Without escaping, the & and = inside "x y&c=d" would turn one value into two parameters.
        // A null value keeps its key with nothing after the "=".
        Assert.Equal("?a=1&b=x%20y%26c%3Dd&e=&", requests[0].Query);
        Assert.Equal("", requests[1].Query);
        Assert.Empty(requests[2].Body);
        // A request without body still says it speaks JSON.
        Assert.Equal("application/json;charset=utf-8", requests[2].Header("Content-Type"));
    }

    [Fact]
    public void A_map_result_keeps_integers_doubles_texts_that_look_like_dates_and_nested_values()
    {
        // The reply's names differ in case, "CODE" beside "message" and "Result", and still have
        // to reach Code, Message and Result.
        server.MapText("/user", """
            {"CODE":3010,"message":"later","Result":{"i":5,"d":2.5,"when":"2024-01-02T03:04:05Z","b":false,"nest":{"x":[1]},"nothing":null}}
            """);

        var reply = Run(NetUtils.PutAsync<Dictionary<string, object?>>(server.Url("/user"), new()));

        Assert.Equal(3010, reply!.Code);
        Assert.Equal("later", reply.Message);
        var result = reply.Result!;
        // In a map of objects a JSON integer arrives as long, so comparing with the int 5 would
        // fail.
        Assert.Equal(5L, result["i"]);
        Assert.Equal(2.5, result["d"]);
        // Json.NET turns texts of this form into DateTime by default; the map has to keep the
        // string exactly as sent.
        Assert.Equal("2024-01-02T03:04:05Z", result["when"]);
        Assert.Equal(false, result["b"]);
        // Nested objects are not converted to dictionaries, so callers have to read them as
        // JObject.
        Assert.IsType<JObject>(result["nest"]);
        Assert.Null(result["nothing"]);
    }

    [Theory]
    [InlineData("", true, 0, null)]
    [InlineData("null", true, 0, null)]
    [InlineData("""{"Code":null,"Message":null,"Result":null}""", false, 0, null)]
    [InlineData("""{"code":2001,"extra":1}""", false, 2001, null)]
    [InlineData("""{"code":5000,"message":"boom"}""", false, 5000, "boom")]
    public void Replies_that_are_empty_null_or_partial(string body, bool noRecord, int code, string? message)
    {
        server.MapText("/login", body, contentType: "application/json");

        var reply = Run(NetUtils.PostAsync<object>(server.Url("/login"), new()));

        // An empty body and the JSON text null both give no reply object at all, so callers must
        // check for null. An object whose Code is null does give a reply, with Code 0, and unknown
        // names such as "extra" are ignored.
        if (noRecord)
        {
            Assert.Null(reply);
            return;
        }

        Assert.Equal(code, reply!.Code);
        Assert.Equal(message, reply.Message);
        Assert.Null(reply.Result);
    }

    [Theory]
    [InlineData(404, "not found", "404 Not Found\nnot found")]
    [InlineData(500, "   ", "500 Internal Server Error")]
    [InlineData(200, "<html><body>hi</body></html>", "Unexpected character")]
    [InlineData(200, "[1,2]", "Cannot deserialize")]
    public void Error_statuses_and_bodies_that_are_no_json_object_fail(int status, string body, string expected)
    {
        // Two ways to fail: an error status gives its number and reason, followed by the body on a
        // new line unless that is blank, as the three spaces are. With status 200 the body itself
        // is at fault, being HTML or an array where an object is needed.
        server.MapText("/user", body, status);

        var failure = Fails(NetUtils.PutAsync<object>(server.Url("/user"), new()));

        Assert.Contains(expected, failure.Message);
    }

    [Fact]
    public void A_redirect_is_not_followed()
    {
        server.Map("/user", context =>
        {
            // 307 keeps method and body, so a client that followed it would send the whole PUT
            // again to the new address.
            context.Response.StatusCode = 307;
            context.Response.Headers.Location = server.Url("/elsewhere");
            return Task.CompletedTask;
        });
        // The target would answer with success, so following the redirect would show up as a
        // missing failure.
        server.MapText("/elsewhere", """{"code":2000}""");

        var failure = Fails(NetUtils.PutAsync<object>(server.Url("/user"), new() { ["coins"] = 1 }));

        Assert.IsType<HttpRequestException>(failure);
        Assert.Empty(server.RequestsTo("/elsewhere"));
    }

    [Theory]
    [InlineData("http://sync.example.com/user")]
    [InlineData("ftp://127.0.0.1/user")]
    [InlineData("not an address")]
    public void The_token_and_data_go_to_no_plain_http_address_off_loopback(string url)
    {
        // The rows fail for different reasons with one message: plain http to a distant host,
        // another scheme even though the address is loopback, and a text that is no address.
        var failure = Fails(NetUtils.PutAsync<object>(url, new() { ["coins"] = 1 }));

        Assert.Contains("only to https addresses, to loopback or to the hosts of the setting PlainHttpHosts", failure.Message);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("lan.example", false)]
    [InlineData("{host}", true)]
    [InlineData(" lan.example , {HOST} ", true)]
    public async Task Plain_http_goes_to_a_host_off_loopback_only_when_the_setting_names_it_and_redirects_stay_refused(string hosts, bool sent)
    {
        // The machine's own name is no loopback address to the sync; it names this machine, where the server listens.
        var host = System.Net.Dns.GetHostName();
        // The name may resolve to another address of this machine, where the connection can fail
        // even though the host is allowed. The last two branches below depend on this.
        var reachable = System.Net.Dns.GetHostAddresses(host).Contains(System.Net.IPAddress.Loopback);
        // The last row puts spaces around the names and the host in capitals, so entries have to
        // be trimmed and compared without regard to case.
        DataSyncSettings.Set(DataSyncSettings.PlainHttpHostsName, hosts.Replace("{host}", host).Replace("{HOST}", host.ToUpperInvariant()));
        DataSyncSettings.Validate();
        // Only the host changes; the server's port stays in the address.
        var url = server.Url("/user").Replace("127.0.0.1", host);
        server.MapText("/user", """{"code":2000}""");
        server.Map("/moved", context =>
        {
            context.Response.StatusCode = 302;
            context.Response.Headers.Location = url;
            return Task.CompletedTask;
        });

        // Run is not used here because the request may succeed or fail, depending on the branch
        // below.
        var put = NetUtils.PutAsync<object>(url, new() { ["coins"] = 1 });
        Assert.True(app.WaitUntil(() => put.IsCompleted), "the request did not end");

        if (!sent)
        {
            Assert.Contains($"to the hosts of the setting PlainHttpHosts, not to '{url}'", Assert.ThrowsAny<Exception>(() => put.GetAwaiter().GetResult()).Message);
            // The refusal has to come before anything is sent, so the server must have seen no
            // request.
            Assert.Empty(server.Requests);
        }
        else if (reachable)
        {
            Assert.Equal(2000, (await put)!.Code);
            Assert.Equal(DataSyncSettings.Token, Assert.Single(server.RequestsTo("/user")).Header("Token"));
            // The redirect leads to a host that the setting allows, and is refused all the same.
            // The single request to "/user" counted below is the first PUT.
            var moved = Fails(NetUtils.PutAsync<object>(url.Replace("/user", "/moved"), new() { ["coins"] = 1 }));
            Assert.IsType<HttpRequestException>(moved);
            Assert.Single(server.RequestsTo("/user"));
        }
        else
        {
            // The name leads elsewhere on this machine: the address passed, only the connection failed.
            Assert.DoesNotContain("PlainHttpHosts", Assert.ThrowsAny<Exception>(() => put.GetAwaiter().GetResult()).Message);
        }
    }

    [Theory]
    [InlineData("http://lan.example")]
    [InlineData("lan.example:8080")]
    [InlineData("lan.example/sync")]
    public void A_plain_http_host_with_a_scheme_port_or_path_is_refused(string hosts)
    {
        // Set takes the text as it is; the check happens in Validate, which accepts bare host
        // names only.
        DataSyncSettings.Set(DataSyncSettings.PlainHttpHostsName, hosts);

        Assert.Contains("PlainHttpHosts", Assert.Throws<FormatException>(DataSyncSettings.Validate).Message);
    }

    [Fact]
    public void A_server_that_never_answers_fails_the_request_after_the_time_out()
    {
        // Shortens the wait from the default of 30 seconds, which the last check finds restored by
        // Reset.
        DataSyncSettings.Set(DataSyncSettings.RequestTimeoutSecondsName, "1");
        server.MapScript("/user", ScriptedAnswer.Stall());

        var failure = Fails(NetUtils.PutAsync<object>(server.Url("/user"), new()));

        Assert.Contains("timed out after 1 s", failure.Message);
        DataSyncSettings.Reset();
        Assert.Equal(30, DataSyncSettings.RequestTimeoutSeconds);
    }

    [Fact]
    public void A_refused_connection_fails_with_the_clients_text()
    {
        // The address is loopback and so passes the address rule; the failure comes from the
        // connection, as nothing listens on that port.
        var failure = Fails(NetUtils.PostAsync<object>($"http://127.0.0.1:{LoopbackServer.UnusedPort()}/login", new()));

        Assert.Contains("Cannot connect", failure.Message);
    }
}
