using System.Text.Json;
using Device;
using Device.DataTester;
using Engine.App;
using Engine.Native;
using QVSupportScript.DataTester;
using TestSupport;

namespace SdkBridge.Tests.DataTester;

public sealed class QVDataTestWrapperTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the Android app is in place by the
    /// time the helper is registered.
    /// </summary>
    private readonly TestApp app = new(RuntimePlatform.Android);
    private readonly DataTesterHelperStandIn helper = new();

    public QVDataTestWrapperTests() => DeviceClasses.Register(helper);

    public void Dispose() => app.Dispose();

    public static TheoryData<string, Action, string, string, object?[]> Calls => new()
    {
        { "Init on", () => QVDataTestWrapper.Init("app-42", "googleplay", true), "init",
            "(Ljava/lang/String;Ljava/lang/String;I)V", new object?[] { "app-42", "googleplay", 1 } },
        { "Init off", () => QVDataTestWrapper.Init("app-42", "googleplay", false), "init",
            "(Ljava/lang/String;Ljava/lang/String;I)V", new object?[] { "app-42", "googleplay", 0 } },
        { "PullAbTestConfigs", QVDataTestWrapper.PullAbTestConfigs, "pullAbTestConfigs", "()V", Array.Empty<object?>() },
        { "GetAbConfigToString", () => QVDataTestWrapper.GetAbConfigToString("title"), "getAbConfigToString",
            "(Ljava/lang/String;Ljava/lang/String;)Ljava/lang/String;", new object?[] { "title", "" } },
        { "GetAbConfigToInt", () => QVDataTestWrapper.GetAbConfigToInt("lives"), "getAbConfigToInt",
            "(Ljava/lang/String;I)I", new object?[] { "lives", 0 } },
        { "GetAbConfigToDouble", () => QVDataTestWrapper.GetAbConfigToDouble("speed"), "getAbConfigToDouble",
            "(Ljava/lang/String;D)D", new object?[] { "speed", 0.0 } },
        { "SetFloatingButtonVisible on", () => QVDataTestWrapper.SetFloatingButtonVisible(true), "setFloatingButtonVisible",
            "(I)V", new object?[] { 1 } },
        { "SetFloatingButtonVisible off", () => QVDataTestWrapper.SetFloatingButtonVisible(false), "setFloatingButtonVisible",
            "(I)V", new object?[] { 0 } },
        { "OnEventV3", () => QVDataTestWrapper.OnEventV3("level_up"), "onEventV3",
            "(Ljava/lang/String;Ljava/lang/String;)V", new object?[] { "level_up", "" } },
        { "OnEventV3 with properties", () => QVDataTestWrapper.OnEventV3("buy", "{\"sku\":\"gems_10\"}"), "onEventV3",
            "(Ljava/lang/String;Ljava/lang/String;)V", new object?[] { "buy", "{\"sku\":\"gems_10\"}" } },
        { "SetHeaderInfo", () => QVDataTestWrapper.SetHeaderInfo("{\"ab\":1}"), "setHeaderInfo", "(Ljava/lang/String;)V",
            new object?[] { "{\"ab\":1}" } },
        { "ProfileSet", () => QVDataTestWrapper.ProfileSet("{\"level\":3}"), "profileSet", "(Ljava/lang/String;)V",
            new object?[] { "{\"level\":3}" } },
        { "ProfileSetOnce", () => QVDataTestWrapper.ProfileSetOnce("{\"first\":\"2026-12-31\"}"), "profileSetOnce",
            "(Ljava/lang/String;)V", new object?[] { "{\"first\":\"2026-12-31\"}" } },
        { "GetAllAbTestConfigs", () => QVDataTestWrapper.GetAllAbTestConfigs(), "getAllAbTestConfigs", "()Ljava/lang/String;",
            Array.Empty<object?>() },
        { "GetSsid", () => QVDataTestWrapper.GetSsid(), "getSsid", "()Ljava/lang/String;", Array.Empty<object?>() },
    };

    /// <summary>
    /// The calls are stored as Action, so a returned value is dropped here; the next test checks
    /// the answers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_is_one_static_call_with_its_java_name_types_and_defaults(string operation, Action call,
        string javaMethod, string signature, object?[] arguments) =>
        StaticBridgeCalls.AssertOneCall(helper, operation, call, javaMethod, signature, arguments);

    [Fact]
    public void Values_are_answered_by_key_or_the_default_passed_in()
    {
        // Three kinds of value are stored, a text, an int and a double, so that each getter can be
        // tried on a key of another kind.
        helper.SetAbConfig("title", "Winter sale");
        helper.SetAbConfig("lives", 5);
        helper.SetAbConfig("speed", 1.25);

        Assert.Equal("Winter sale", QVDataTestWrapper.GetAbConfigToString("title", "Sale"));
        // A stored int read as text comes back as its digits, not as the default.
        Assert.Equal("5", QVDataTestWrapper.GetAbConfigToString("lives"));
        Assert.Equal("Sale", QVDataTestWrapper.GetAbConfigToString("missing", "Sale"));
        Assert.Equal("", QVDataTestWrapper.GetAbConfigToString("missing"));
        Assert.Equal(5, QVDataTestWrapper.GetAbConfigToInt("lives", 3));
        Assert.Equal(3, QVDataTestWrapper.GetAbConfigToInt("missing", 3));
        // 1.25 is not cut down to 1: a fractional value asked for as an int counts as no match and
        // gives the default 3. In the next line a text asked for as an int gives 0, the default
        // when none is passed.
        Assert.Equal(3, QVDataTestWrapper.GetAbConfigToInt("speed", 3));
        Assert.Equal(0, QVDataTestWrapper.GetAbConfigToInt("title"));
        Assert.Equal(1.25, QVDataTestWrapper.GetAbConfigToDouble("speed", 2.5));
        // The other direction does convert: the int 5 fits a double and is returned as 5.0 in
        // place of the default 2.5.
        Assert.Equal(5.0, QVDataTestWrapper.GetAbConfigToDouble("lives", 2.5));
        Assert.Equal(2.5, QVDataTestWrapper.GetAbConfigToDouble("missing", 2.5));

        using var all = JsonDocument.Parse(QVDataTestWrapper.GetAllAbTestConfigs()!);
        // The keys were set as title, lives, speed, but the JSON is expected to list them sorted
        // by name. Assert.Equal compares the sequence, so a change of order fails here.
        Assert.Equal(new[] { "lives", "speed", "title" }, all.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(5, all.RootElement.GetProperty("lives").GetInt32());
        Assert.Equal("Winter sale", all.RootElement.GetProperty("title").GetString());

        Assert.Equal(helper.Ssid, QVDataTestWrapper.GetSsid());
    }

    [Fact]
    public void Any_thread_may_call_and_a_new_run_of_the_java_vm_gets_a_new_handle()
    {
        // Written on the new thread and read after Join, which guarantees that the value is there
        // before the comparison.
        var caller = 0;
        var thread = new Thread(() =>
        {
            caller = Environment.CurrentManagedThreadId;
            QVDataTestWrapper.PullAbTestConfigs();
        });
        thread.Start();
        thread.Join();
        // The call must reach Java on the thread that made it; being passed on to the main thread
        // would show another id.
        Assert.Equal(caller, Assert.Single(helper.Calls).ThreadId);

        // A later run of the VM holds another class; the handle of the earlier one is not used again.
        JavaVM.Reset();
        var next = new DataTesterHelperStandIn();
        DeviceClasses.Register(next);
        QVDataTestWrapper.PullAbTestConfigs();
        Assert.Single(next.Calls);
        // Still the one call made before the reset.
        Assert.Single(helper.Calls);
    }

    [Fact]
    public void Off_android_every_call_fails_clearly()
    {
        // Replaces the Android environment set up by the field with one that is not Android; the
        // helper stays registered, so the failure has to come from the platform check and not from
        // a missing class.
        app.Configure(AppEnvironment.UnderFolder(app.Root));

        StaticBridgeCalls.AssertEachFailsOffAndroid(helper, Calls, nameof(QVDataTestWrapper));
    }
}
