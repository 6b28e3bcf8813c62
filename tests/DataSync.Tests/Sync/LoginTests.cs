/*
 * Checks how the sync handles login, version merge and account deletion against scripted server
 * replies. A test calls Init on the rig, queues the replies, runs frames until the request's task
 * ends, and then looks at the events, the stored values and the recorded requests. The constructor
 * gathers login events in two lists, and Flushes probes whether the send loop is on. Init has to
 * come before the requests, and a reply has to be queued before the call that takes it.
 */
using Qv.Utils.DataSync;
using TestSupport;

namespace DataSync.Tests.Sync;

public sealed class LoginTests : IDisposable
{
    private readonly SyncRig rig = new();
    private readonly List<Response<object>> successes = [];
    private readonly List<Response<object>> failures = [];

    /// <summary>
    /// These handlers are subscribed before a test adds its own, so the lists are filled first when
    /// an event is raised.
    /// </summary>
    public LoginTests()
    {
        rig.Sync.OnLoginSuccess += successes.Add;
        rig.Sync.OnLoginFail += failures.Add;
    }

    public void Dispose() => rig.Dispose();

    private DataSync<GameUser> Sync => rig.Sync;

    /// <summary>
    /// Without a version the key is left out altogether; it is not sent as null.
    /// </summary>
    private static Dictionary<string, object?> Device(object? dataVersion = null)
    {
        var user = new Dictionary<string, object?> { ["deviceId"] = "dev-1" };
        if (dataVersion != null)
        {
            user["dataVersion"] = dataVersion;
        }

        return user;
    }

    /// <summary>
    /// Whether the send loop flushes: a queued key starts a flush within the loop's next turns. A flush
    /// raises the stored counter as it starts, on a frame, so this counts frames and never waits on the server.
    /// </summary>
    private bool Flushes()
    {
        // Running 1.5 seconds means 90 frames, ample for the interval of 100 that the callers give
        // to Init. The probe overwrites coins with 1, so a test has to check coins before it calls
        // this.
        var before = Sync.GetLong("opVersion", 0);
        Sync.Update("coins", 1L);
        rig.RunFor(1.5);
        return Sync.GetLong("opVersion", 0) > before;
    }

    /// <summary>
    /// A negative code stands for OnLoginFail with the positive number, so -5000 means a failure of
    /// code 5000. Rows two and three differ only in the local counter: server 6 against local 5
    /// turns the reply's 2000 into 3010, while 6 against 6 keeps 2000. The 3030 row has no clash
    /// handler and raises neither event.
    /// </summary>
    public static TheoryData<string, long, int, string?> Replies => new()
    {
        // reply, local counter, code the handlers see (0: no event), stored uuid afterwards
        { """{"code":2001,"result":{"uuid":"u-1","playerId":"p-1","opVersion":0}}""", 0, 2001, "u-1" },
        { """{"code":2000,"result":{"uuid":"u-1","playerId":"p-1","opVersion":6}}""", 5, 3010, "u-1" },
        { """{"code":2000,"result":{"uuid":"u-1","playerId":"p-1","opVersion":6}}""", 6, 2000, "u-1" },
        { """{"code":5000,"message":"down","result":{"why":"maintenance"}}""", 0, -5000, "" },
        { """{"code":3030,"result":[{"uuid":"a"},{"uuid":"b"}]}""", 0, 0, "" },
    };

    /// <summary>
    /// One body serves three outcomes: success above zero, failure below zero, and no event at
    /// zero. Flushing must be on only after a success, and not yet while the success handlers run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Replies))]
    public void The_login_reply_decides_the_event_the_stored_ids_and_flushing(string reply, long localCounter, int code, string? uuid)
    {
        rig.Init(interval: 100);
        // The local counter has to be stored before the login, which compares it with the reply's
        // opVersion.
        Sync.Update("opVersion", localCounter, UpdateMode.Raw);
        rig.Answer("/login", reply);
        Response<object>? seenInHandler = null;
        // Starts as true, so the later check for false also fails if the handler never ran.
        var flushingInHandler = true;
        Sync.OnLoginSuccess += r =>
        {
            seenInHandler = r;
            // A flush starts only while flushing is on, and raises the stored counter as it starts.
            Sync.Update("coins", 1L);
            var counter = Sync.GetLong("opVersion", 0);
            _ = Sync.FlushAsync();
            // The counter is compared right after the call, without awaiting the flush, because a
            // flush that starts raises it at once.
            flushingInHandler = Sync.GetLong("opVersion", 0) > counter;
        };

        rig.Await(Sync.LoginAsync(Device()));

        Assert.Equal(uuid, Sync.GetString("uuid", null));
        if (code > 0)
        {
            Assert.Equal(code, Assert.Single(successes).Code);
            Assert.Equal("p-1", Sync.GetString("playerId", null));
            Assert.Equal("p-1", ((Dictionary<string, object?>)seenInHandler!.Result!)["playerId"]);
            Assert.False(flushingInHandler);
            Assert.True(Flushes());
            return;
        }

        Assert.Empty(successes);
        Assert.False(Flushes());
        if (code < 0)
        {
            var failure = Assert.Single(failures);
            Assert.Equal(-code, failure.Code);
            if (code == -5000)
            {
                Assert.Equal("maintenance", ((Dictionary<string, object?>)failure.Result!)["why"]);
            }
        }
        else
        {
            Assert.Empty(failures);
        }
    }

    /// <summary>
    /// The setting is given before Init, which writes the log line. The comma-separated hosts come
    /// out joined with a comma and a space. The rig resets the settings when it is disposed.
    /// </summary>
    [Theory]
    [InlineData("", "DataSync: plain http only to loopback")]
    [InlineData("lan.example,10.0.0.5", "DataSync: plain http to loopback and to lan.example, 10.0.0.5 (PlainHttpHosts)")]
    public void The_start_of_the_sync_names_the_hosts_it_may_reach_over_plain_http(string hosts, string line)
    {
        DataSyncSettings.Set(DataSyncSettings.PlainHttpHostsName, hosts);

        rig.Init();

        Assert.Contains(line, rig.App.Logs.MessagesAt(Engine.Logging.LogLevel.Info));
    }

    /// <summary>
    /// A numeric playerId of 10000001 is accepted and kept as the text "10000001", unlike an object
    /// or null, which fail the login.
    /// </summary>
    [Fact]
    public void Ids_given_as_numbers_are_stored_as_the_records_texts()
    {
        rig.Init();
        rig.Answer("/login", """{"code":2001,"result":{"uuid":"u-1","playerId":10000001}}""");

        rig.Await(Sync.LoginAsync(Device()));

        Assert.Single(successes);
        Assert.Equal("10000001", Sync.GetString("playerId", null));
    }

    [Fact]
    public void A_clash_goes_to_OnLoginCrash_with_both_accounts_without_waiting_for_it()
    {
        rig.Init();
        rig.Answer("/login", """{"code":3030,"result":[{"uuid":"a","coins":1},{"uuid":"b","coins":2}]}""");
        // This task is never completed. If the login waited for the handler, the Await below would
        // run into its time limit.
        var pending = new TaskCompletionSource();
        (Dictionary<string, object?> First, Dictionary<string, object?> Second)? clash = null;
        Sync.OnLoginCrash += (a, b) =>
        {
            clash = (a, b);
            return pending.Task;
        };

        rig.Await(Sync.LoginAsync(Device()));

        Assert.Equal(("a", "b"), ((string?)clash!.Value.First["uuid"], (string?)clash.Value.Second["uuid"]));
        Assert.Equal(2L, clash.Value.Second["coins"]);
        Assert.Empty(successes);
        Assert.Empty(failures);
    }

    /// <summary>
    /// The rows spoil one thing at a time. With code 2000 the opVersion is missing, fractional or a
    /// text; the result has the wrong shape or is absent; a clash lists fewer than two accounts; an
    /// id is missing, null, empty or an object; or the body is empty. The row with a crash handler
    /// shows that a clash of one account faults before the handler is called.
    /// </summary>
    [Theory]
    [InlineData("""{"code":2000,"result":{"uuid":"u-1","playerId":"p-1"}}""", false)]
    [InlineData("""{"code":2000,"result":{"uuid":"u-1","playerId":"p-1","opVersion":6.5}}""", false)]
    [InlineData("""{"code":2000,"result":{"uuid":"u-1","playerId":"p-1","opVersion":"6"}}""", false)]
    [InlineData("""{"code":5000,"result":"down"}""", false)]
    [InlineData("""{"code":2001,"result":[{"uuid":"u-1","playerId":"p-1"}]}""", false)]
    [InlineData("""{"code":3030,"result":{"uuid":"a"}}""", false)]
    [InlineData("""{"code":3030,"result":[{"uuid":"a"}]}""", true)]
    [InlineData("""{"code":2000,"result":{"uuid":"u-1","opVersion":6}}""", false)]
    [InlineData("""{"code":2000,"result":{"uuid":"u-1","playerId":null,"opVersion":6}}""", false)]
    [InlineData("""{"code":2001,"result":{"uuid":"u-1","playerId":{"id":"p-1"}}}""", false)]
    [InlineData("""{"code":2001,"result":{"uuid":"","playerId":"p-1"}}""", false)]
    [InlineData("""{"code":2001,"result":{"playerId":"p-1"}}""", false)]
    [InlineData("""{"code":2001}""", false)]
    [InlineData("", false)]
    public void A_login_reply_the_sync_cannot_read_fails_the_login_before_any_id_event_or_flush(string reply, bool crashHandler)
    {
        rig.Init(interval: 100);
        rig.Answer("/login", reply);
        var crashes = 0;
        if (crashHandler)
        {
            Sync.OnLoginCrash += (_, _) =>
            {
                crashes++;
                return Task.CompletedTask;
            };
        }

        var login = Sync.LoginAsync(Device());
        // Waits with Until because Await would rethrow the fault that the next line checks for.
        rig.Until(() => login.IsCompleted, "the login did not end");

        Assert.True(login.IsFaulted);
        Assert.Empty(successes);
        Assert.Empty(failures);
        Assert.Equal(0, crashes);
        Assert.Equal("", Sync.GetString("uuid", null));
        Assert.Equal("", Sync.GetString("playerId", null));
        // The login map itself was stored before the request.
        Assert.Equal("dev-1", Sync.GetString("deviceId", null));
        Assert.False(Flushes());
    }

    /// <summary>
    /// The path chooses the call: "/merge" is answered to MergeVersionAsync and "/user" to
    /// DeleteUser. An empty body faults the task, whereas a reply with an error code completes it.
    /// </summary>
    [Theory]
    [InlineData("/merge")]
    [InlineData("/user")]
    public void An_empty_reply_fails_a_merge_or_a_deletion_and_changes_nothing(string path)
    {
        rig.Init(interval: 100);
        Sync.Update("coins", 40L, UpdateMode.Raw);
        rig.Answer(path, "");

        var task = path == "/merge" ? Sync.MergeVersionAsync(new Dictionary<string, object?> { ["uuid"] = "u" }) : Sync.DeleteUser();
        rig.Until(() => task.IsCompleted, "the request did not end");

        Assert.True(task.IsFaulted);
        // The fallback of -1 would show a missing value, which a fallback of 0 could hide.
        Assert.Equal(40L, Sync.GetLong("coins", -1));
        Assert.False(Flushes());
    }

    /// <summary>
    /// The device id is checked before the map is stored or a request is made, so googleId stays
    /// empty. GetResult rethrows the ArgumentException itself, not wrapped in an
    /// AggregateException.
    /// </summary>
    [Fact]
    public void A_login_map_without_a_device_id_fails_and_sends_nothing()
    {
        rig.Init();

        var refused = Assert.Throws<ArgumentException>(() => Sync.LoginAsync(new Dictionary<string, object?> { ["googleId"] = "g" }).GetAwaiter().GetResult());

        Assert.StartsWith("登录必须要device id", refused.Message);
        Assert.Empty(rig.Server.Requests);
        Assert.Equal("", Sync.GetString("googleId", null));
    }

    /// <summary>
    /// The map asks for version 7 but Init was given 3, and 3 wins both in the request and in the
    /// store.
    /// </summary>
    [Fact]
    public void The_login_carries_and_stores_the_data_version_given_to_Init()
    {
        rig.Init(dataVersion: 3);
        rig.Answer("/login", """{"code":2001,"result":{"uuid":"u","playerId":"p"}}""");

        rig.Await(Sync.LoginAsync(Device(dataVersion: 7)));

        var body = SyncRig.Body(Assert.Single(rig.Server.RequestsTo("/login")));
        Assert.Equal(3, (long)body["dataVersion"]!);
        Assert.Equal("dev-1", (string)body["deviceId"]!);
        Assert.Equal(3L, Sync.GetLong("dataVersion", 0));
        Assert.Equal("dev-1", Sync.GetString("deviceId", null));
    }

    /// <summary>
    /// Nothing listens on the port, so no reply exists to read. The login task still ends normally
    /// and reports the failure through OnLoginFail.
    /// </summary>
    [Fact]
    public void A_failed_login_request_is_code_1_with_its_message()
    {
        rig.Init(3, 3, $"http://127.0.0.1:{LoopbackServer.UnusedPort()}");

        rig.Await(Sync.LoginAsync(Device()));

        var failure = Assert.Single(failures);
        Assert.Equal(1, failure.Code);
        Assert.Contains("Cannot connect", failure.Message);
    }

    /// <summary>
    /// Login takes the first address, the first flush the second, and the next flush the first
    /// again.
    /// </summary>
    [Fact]
    public void Requests_take_the_base_addresses_in_turn_and_none_at_all_is_code_1()
    {
        using var other = new LoopbackServer();
        other.MapText("/user", """{"code":2000}""");
        rig.Init(100, 3, rig.Server.BaseUrl, other.BaseUrl);
        rig.Answer("/login", """{"code":2001,"result":{"uuid":"u","playerId":"p"}}""");

        rig.Await(Sync.LoginAsync(Device()));
        Sync.Update("coins", 1L);
        // The first flush must arrive before coins changes again; otherwise both changes could
        // travel in one request and the turn would not show.
        rig.Until(() => other.Requests.Count == 1, "the first flush did not go to the second address");
        Sync.Update("coins", 2L);
        rig.Until(() => rig.Puts.Count == 1, "the second flush did not go to the first address");

        Assert.Single(rig.Server.RequestsTo("/login"));
        var empty = DataSync<GameUser>.NewInstance();
        empty.Init(3, [], 100);
        // With an empty address list the task completes with code 1 instead of faulting.
        var merged = rig.Await(empty.MergeVersionAsync(new Dictionary<string, object?>()));
        Assert.Equal(1, merged.Code);
        Assert.Contains("no server address", merged.Message);
    }

    /// <summary>
    /// No login comes first, so the merge alone can have switched flushing on. The body is compared
    /// as exact text, which also fixes the member order and the explicit null.
    /// </summary>
    [Theory]
    [InlineData(2000, true)]
    [InlineData(4041, false)]
    public void A_version_merge_sends_deprecated_as_null_and_only_its_success_switches_flushing_on(int code, bool flushing)
    {
        rig.Init(interval: 100);
        rig.Answer("/merge", $$"""{"code":{{code}}}""");

        var reply = rig.Await(Sync.MergeVersionAsync(new Dictionary<string, object?> { ["uuid"] = "u", ["coins"] = 3L }));

        Assert.Equal(code, reply.Code);
        Assert.Equal("""{"use":{"uuid":"u","coins":3},"deprecated":null}""", Assert.Single(rig.Server.RequestsTo("/merge")).BodyText);
        Assert.Equal(flushing, Flushes());
    }

    [Theory]
    [InlineData(2000, 0L)]
    [InlineData(4041, 40L)]
    public void DeleteUser_switches_flushing_off_and_resets_the_data_only_on_success(int code, long coinsAfter)
    {
        rig.Init(interval: 100);
        Sync.Update("uuid", "u-9", UpdateMode.Raw);
        Sync.Update("coins", 40L, UpdateMode.Raw);
        // Flushing is switched on first, so that finding it off at the end is the work of
        // DeleteUser. That holds for the refused deletion too, which keeps uuid and coins.
        Sync.Start(true);
        rig.Answer("/user", $$"""{"code":{{code}}}""");

        var reply = rig.Await(Sync.DeleteUser());

        Assert.Equal(code, reply.Code);
        // Selected by method, because flushes go to the same path as PUT requests.
        var delete = Assert.Single(rig.Server.Requests, r => r.Method == "DELETE");
        Assert.Equal("""{"uuid":"u-9"}""", delete.BodyText);
        Assert.Equal(coinsAfter, Sync.GetLong("coins", -1));
        Assert.Equal(code == 2000 ? "" : "u-9", Sync.GetString("uuid", null));
        Assert.False(Flushes());
    }
}
