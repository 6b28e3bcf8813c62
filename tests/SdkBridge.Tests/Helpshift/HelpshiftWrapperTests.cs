using Device;
using Device.Helpshift;
using Engine.App;
using Engine.Logging;
using Engine.Native;
using Engine.Scene;
using QVSupportScript.Helpshift;
using TestSupport;

namespace SdkBridge.Tests.Helpshift;

public sealed class HelpshiftWrapperTests : IDisposable
{
    /// <summary>
    /// Serves both as the scene object's name and as the target given at registration; the two must
    /// match for a message to find the listener.
    /// </summary>
    private const string ListenerName = "SupportListener";

    private readonly TestApp app = new(RuntimePlatform.Android);
    private readonly HelpshiftHelperStandIn helper = new();
    private readonly SupportListener listener;

    public HelpshiftWrapperTests()
    {
        DeviceClasses.Register(helper);
        // Needs the app created by the field initializer, because the object goes into that app's
        // scene.
        listener = new SceneObject(ListenerName).AddComponent<SupportListener>();
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Notifications find these methods by name, and the tests expect the same names as text in the
    /// registrations, so renaming a method means changing those strings as well.
    /// </summary>
    private sealed class SupportListener : Component
    {
        public List<string> Received { get; } = new();

        public void OnSessionBegan() => Received.Add("began");

        public void OnSessionEnded() => Received.Add("ended");

        /// <summary>
        /// The count arrives as text, so 4 received messages are noted as "messages 4".
        /// </summary>
        public void OnNewMessages(string newMessagesCount) => Received.Add("messages " + newMessagesCount);
    }

    /// <summary>
    /// The order matters: the flush first releases what the Java side has sent, then the tick lets
    /// the app hand it to the scene object. A notification is not seen in Received until both have
    /// run.
    /// </summary>
    private void Deliver()
    {
        helper.FlushMessages();
        app.Tick();
    }

    [Fact]
    public void The_three_notifications_are_registered_in_order_and_arrive_at_the_named_object()
    {
        HelpshiftWrapper.SetSessionCallBack(ListenerName, listener.OnSessionBegan, listener.OnSessionEnded, listener.OnNewMessages);

        var registrations = helper.CallsTo("SubscribeCallBackFunctions");
        // The kind numbers 1, 2 and 3 stand for began, ended and new messages. The method names
        // are not passed as text above; they are taken from the delegates.
        Assert.Equal(new[]
        {
            new object?[] { 1, ListenerName, "OnSessionBegan" },
            new object?[] { 2, ListenerName, "OnSessionEnded" },
            new object?[] { 3, ListenerName, "OnNewMessages" },
        }, registrations.Select(c => c.Arguments.ToArray()));
        Assert.All(registrations, c => Assert.Equal("(ILjava/lang/String;Ljava/lang/String;)V", c.Signature));

        // Opening the conversation is what begins the session, which accounts for "began" without
        // a separate step.
        HelpshiftWrapper.ShowConversation();
        helper.ReceiveMessages(4);
        helper.EndSession();
        Deliver();

        Assert.Equal(new[] { "began", "messages 4", "ended" }, listener.Received);
        Assert.Empty(app.Logs.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_registration_writes_one_line_and_the_next_ones_are_still_made()
    {
        // Fails a single call, so kind 1 is refused while kinds 2 and 3 go through.
        helper.ScriptFailure("SubscribeCallBackFunctions", "no support service", times: 1);

        HelpshiftWrapper.SetSessionCallBack(ListenerName, listener.OnSessionBegan, listener.OnSessionEnded, listener.OnNewMessages);

        var line = Assert.Single(app.Logs.Entries);
        // A refused registration is swallowed and logged at Info level; it neither throws to the
        // caller nor counts as an error in the log.
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal("Error when HelpshiftWrapper.SubscribeCallBackFunctions:java.lang.RuntimeException: no support service",
            line.Message);
        Assert.Equal(new object[] { 1, 2, 3 }, helper.CallsTo("SubscribeCallBackFunctions").Select(c => c.Arguments[0]));

        // The first kind is missing: opening a screen begins a session nobody hears of; the others arrive.
        HelpshiftWrapper.ShowFAQs(1);
        helper.EndSession();
        Deliver();
        Assert.Equal(new[] { "ended" }, listener.Received);
    }

    [Fact]
    public void A_missing_handler_fails_there_and_the_registrations_before_it_stay()
    {
        // The second handler is null: kind 1 has been registered by then, the exception stops the
        // method, and kind 3 is not attempted. There is no rollback, so a caller that catches this
        // is left with one active registration.
        var error = Assert.Throws<ArgumentNullException>(() =>
            HelpshiftWrapper.SetSessionCallBack(ListenerName, listener.OnSessionBegan, null!, listener.OnNewMessages));

        Assert.Equal("endedfunc", error.ParamName);
        Assert.Equal(new object[] { 1 }, helper.CallsTo("SubscribeCallBackFunctions").Select(c => c.Arguments[0]));
    }

    public static TheoryData<string, Action, string, string, object?[]> ShowCalls
    {
        get
        {
            // The rows share these arrays, so the expected arguments are the same ones the calls
            // pass in.
            string[] keys = { "level", "vip" }, values = { "12", "yes" }, tags = { "payer" }, none = Array.Empty<string>();
            // The common tail of both metadata signatures: keys, values, pair count, tags and one
            // more int. The FAQs variant puts another int in front by opening with "(I".
            const string metadata = "[Ljava/lang/String;[Ljava/lang/String;I[Ljava/lang/String;I)V";
            // Counts and arrays travel separately and unchanged: in the row without pairs the
            // filled arrays are still sent, with a count of 0. Null tags cross as null and are not
            // replaced by an empty array. The C# name ShowConversationMetadata maps to the Java
            // name ShowConversationWithMetadata, the one row where the two differ.
            return new()
            {
                { "Init", () => HelpshiftWrapper.Init("key-1", "support.example.com", "app_7"), "Init",
                    "(Ljava/lang/String;Ljava/lang/String;Ljava/lang/String;)V", new object?[] { "key-1", "support.example.com", "app_7" } },
                { "ShowFAQs", () => HelpshiftWrapper.ShowFAQs(2), "ShowFAQs", "(I)V", new object?[] { 2 } },
                { "ShowFAQsWithMetadata", () => HelpshiftWrapper.ShowFAQsWithMetadata(0, keys, values, 2, tags, 1), "ShowFAQsWithMetadata",
                    "(I" + metadata, new object?[] { 0, keys, values, 2, tags, 1 } },
                { "ShowFAQsWithMetadata, no pairs", () => HelpshiftWrapper.ShowFAQsWithMetadata(1, keys, values, 0, none, 0),
                    "ShowFAQsWithMetadata", "(I" + metadata, new object?[] { 1, keys, values, 0, none, 0 } },
                { "ShowConversation", HelpshiftWrapper.ShowConversation, "ShowConversation", "()V", Array.Empty<object?>() },
                { "ShowConversationMetadata", () => HelpshiftWrapper.ShowConversationMetadata(keys, values, 2, null!, 0),
                    "ShowConversationWithMetadata", "(" + metadata, new object?[] { keys, values, 2, null, 0 } },
            };
        }
    }

    [Theory]
    [MemberData(nameof(ShowCalls))]
    public void Each_operation_is_one_static_call_with_its_java_name_and_types(string operation, Action call, string javaMethod,
        string signature, object?[] arguments) =>
        StaticBridgeCalls.AssertOneCall(helper, operation, call, javaMethod, signature, arguments);

    [Fact]
    public void Off_android_every_call_fails_clearly_and_a_registration_logs_its_failure()
    {
        app.Configure(AppEnvironment.UnderFolder(app.Root));

        // SubscribeCallBackFunctions is left out of the table because it does not throw; it is
        // tried on its own below.
        StaticBridgeCalls.AssertEachFailsOffAndroid(helper, ShowCalls, nameof(HelpshiftWrapper));

        HelpshiftWrapper.SubscribeCallBackFunctions(HelpshiftWrapper.CALLBACK_TYPE_SessionEnded, ListenerName, "OnSessionEnded");

        // Messages must hold a single line, so the failing calls before it may not have logged
        // anything: they report by exception alone.
        var line = Assert.Single(app.Logs.Messages);
        Assert.StartsWith("Error when HelpshiftWrapper.SubscribeCallBackFunctions:HelpshiftWrapper calls the Java class", line);
    }
}
