/*
 * Checks the static messenger: a table from event name to listeners, with type checks on adding,
 * removing and broadcasting. The listeners mostly write into one list, so a single comparison
 * shows who ran, in which order and with which arguments. Refused adds and broadcasts are expected
 * as exceptions, whereas failed removals are expected as log lines, read through the test app. The
 * table and the permanent marks are static and outlive a test instance, so both are cleared before
 * and after each test.
 */
using Engine.Logging;
using Engine.Scene;
using QVGameFramework.Core;
using TestSupport;

namespace Framework.Tests.Messenger;

using Messenger = QVGameFramework.Core.Messenger;

/// <summary>
/// The alias above is needed because, inside this namespace, the bare name Messenger would
/// otherwise mean the namespace itself and not the class.
/// </summary>
public sealed class MessengerTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly List<string> calls = new();

    public MessengerTests()
    {
        Messenger.permanentMessages.Clear();
        Messenger.eventTable.Clear();
    }

    public void Dispose()
    {
        Messenger.permanentMessages.Clear();
        Messenger.eventTable.Clear();
        app.Dispose();
    }

    [Fact]
    public void First_use_makes_a_helper_object_kept_across_scene_loads()
    {
        // A broadcast that nobody listens to raises nothing, yet it counts as a use and must leave
        // the helper in the scene.
        Messenger.Broadcast("nobody");

        var helper = SceneObject.Find("_MessengerHelper");
        Assert.NotNull(helper);
        Assert.NotNull(helper.GetComponent<MessengerHelper>());
        SceneGraph.LoadNewScene();
        // Compares identity, since a new object made under the same name after the load would not
        // show that the first one was kept.
        Assert.Same(helper, SceneObject.Find("_MessengerHelper"));
    }

    [Fact]
    public void Broadcast_calls_listeners_in_order_with_their_arguments()
    {
        Messenger.Broadcast("unknown");
        Messenger.AddListener("tick", () => calls.Add("first"));
        Messenger.AddListener("tick", () => calls.Add("second"));
        Messenger.AddListener<int, string, double>("three", (a, b, c) => calls.Add($"{a}|{b}|{c}"));
        Messenger.AddListener<string, long>("two", (a, b) => calls.Add($"{a}|{b}"));

        Messenger.Broadcast("tick");
        Messenger.Broadcast("three", 1, "b", 0.5);
        // Type arguments are inferred from the values, so the L suffix matters: a plain 2 would be
        // an int and not match the listener's long.
        Messenger.Broadcast("two", "a", 2L);

        Assert.Equal(["first", "second", "1|b|0.5", "a|2"], calls);
        Assert.Empty(app.Logs.Entries);
    }

    [Fact]
    public void Adding_another_callback_type_is_refused_and_the_listener_stays()
    {
        Messenger.AddListener("e", () => calls.Add("plain"));

        // The refusal must leave the table as it was, which the later broadcast shows by still
        // reaching the plain listener. In the message, `1 is the .NET mark for one type parameter.
        var error = Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<int>("e", _ => calls.Add("int")));

        Assert.Equal(
            "Attempting to add listener with inconsistent signature for event type e. Current listeners have type MsgCallback and listener being added has type MsgCallback`1",
            error.Message);
        Messenger.Broadcast("e");
        Assert.Equal(["plain"], calls);
    }

    [Fact]
    public void Callback_types_differ_by_argument_type_not_only_count()
    {
        Messenger.AddListener<int>("n", _ => calls.Add("int"));

        // Both callbacks are MsgCallback`1 by short name, so only a check of the full closed type
        // can tell int from long.
        Assert.Throws<Messenger.ListenerException>(() => Messenger.AddListener<long>("n", _ => { }));
        var error = Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast("n", 5L));

        Assert.Equal("Broadcasting message \"n\" but listeners have a different signature than the broadcaster.", error.Message);
        Assert.Empty(calls);
    }

    /// <summary>
    /// The actions only run once the test has added its listeners: "e" takes no argument and "one"
    /// takes an int.
    /// </summary>
    public static TheoryData<string, Action> MismatchedBroadcasts => new()
    {
        { "one argument to listeners of none", () => Messenger.Broadcast("e", 1) },
        { "none to listeners of one", () => Messenger.Broadcast("one") },
        { "another argument type", () => Messenger.Broadcast("one", "text") },
        { "three to listeners of one", () => Messenger.Broadcast("one", 1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(MismatchedBroadcasts))]
    public void Broadcast_with_other_arguments_is_refused(string _, Action broadcast)
    {
        Messenger.AddListener("e", () => calls.Add("e"));
        Messenger.AddListener<int>("one", v => calls.Add("one"));

        Assert.Throws<Messenger.BroadcastException>(broadcast);
        Assert.Empty(calls);
    }

    public static TheoryData<string, Action, string> FailedRemovals => new()
    {
        {
            "unknown event",
            () => Messenger.RemoveListener("missing", () => { }),
            "Messenger: Attempting to remove listener for type \"missing\" but Messenger doesn't know about this event type."
        },
        {
            "empty entry",
            () =>
            {
                // Makes a key whose value is null, a state AddListener cannot produce because it
                // refuses a null handler.
                Messenger.OnListenerAdding("empty", null);
                Messenger.RemoveListener("empty", () => { });
            },
            "Messenger: Attempting to remove listener with for event type \"empty\" but current listener is null."
        },
        {
            "other callback type",
            () =>
            {
                Messenger.AddListener("typed", () => { });
                Messenger.RemoveListener<string>("typed", _ => { });
            },
            "Messenger: Attempting to remove listener with inconsistent signature for event type typed. Current listeners have type MsgCallback and listener being removed has type MsgCallback`1"
        },
    };

    [Theory]
    [MemberData(nameof(FailedRemovals))]
    public void Failed_removal_writes_one_info_line_and_raises_nothing(string _, Action remove, string expected)
    {
        remove();

        // Single also shows that the setup calls inside the action, such as adding a listener,
        // logged nothing themselves.
        var line = Assert.Single(app.Logs.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Equal(expected, line.Message);
    }

    [Fact]
    public void Removing_the_only_listener_removes_the_entry()
    {
        // Kept in a variable because removal looks for an equal delegate, and a second lambda with
        // the same text would not be equal.
        MsgCallback<int> handler = v => calls.Add("got " + v);
        Messenger.AddListener("only", handler);

        Messenger.RemoveListener("only", handler);
        // With the entry gone this is an unknown event, so it passes silently, and the second
        // removal logs the one expected line.
        Messenger.Broadcast("only", 1);
        Messenger.RemoveListener("only", handler);

        Assert.False(Messenger.eventTable.ContainsKey("only"));
        Assert.Empty(calls);
        Assert.Equal(
            "Messenger: Attempting to remove listener for type \"only\" but Messenger doesn't know about this event type.",
            Assert.Single(app.Logs.Messages));
    }

    [Fact]
    public void A_handler_added_twice_runs_twice_until_removed_once_or_all_at_once()
    {
        MsgCallback handler = () => calls.Add("h");
        MsgCallback other = () => calls.Add("o");
        Messenger.AddListener("twice", handler);
        Messenger.AddListener("twice", other);
        Messenger.AddListener("twice", handler);

        Messenger.Broadcast("twice");
        // Takes away one occurrence, the last: h, o, h becomes h, o, as the next broadcast shows.
        Messenger.RemoveListener("twice", handler);
        Messenger.Broadcast("twice");
        Messenger.AddListener("twice", handler);
        // The cast picks the overload that removes every occurrence. The list is h, o, h again at
        // this point, and only o is left for the last broadcast.
        Messenger.RemoveListener("twice", (Delegate)handler);
        Messenger.Broadcast("twice");

        Assert.Equal(["h", "o", "h", "h", "o", "o"], calls);
    }

    [Fact]
    public void A_throwing_listener_stops_the_rest_and_reaches_the_broadcaster()
    {
        Messenger.AddListener("boom", () => throw new InvalidOperationException("listener failed"));
        Messenger.AddListener("boom", () => calls.Add("after"));

        // The listener's exception arrives with its own type, not wrapped, and ends the call
        // before the second listener runs.
        Assert.Equal("listener failed", Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast("boom")).Message);
        Assert.Empty(calls);
    }

    [Theory]
    [InlineData(true, new[] { "A" })]
    [InlineData(false, new string[0])]
    public void Cleanup_keeps_only_permanent_event_types(bool markA, string[] left)
    {
        Messenger.AddListener("A", () => { });
        Messenger.AddListener<int>("B", _ => { });
        if (markA)
        {
            Messenger.MarkAsPermanent("A");
            // Marking a name without listeners must not create an entry, so "A" alone is left.
            Messenger.MarkAsPermanent("not listened");
        }

        Messenger.Cleanup();

        Assert.Equal(left, Messenger.eventTable.Keys);
    }

    [Fact]
    public void An_absent_handler_is_refused_up_front()
    {
        // The cast settles which overload a bare null goes to. The throw must come before the
        // table is touched, so no key is left behind.
        Assert.Throws<ArgumentNullException>(() => Messenger.AddListener("none", (MsgCallback)null!));
        Assert.False(Messenger.eventTable.ContainsKey("none"));

        // An empty entry can still be made through the add check alone; broadcasting to it is refused.
        Messenger.OnListenerAdding("none", null);
        // Unlike an unknown event, which is ignored, a key with a null value makes the broadcast
        // throw.
        Assert.Throws<Messenger.BroadcastException>(() => Messenger.Broadcast("none"));
    }

    [Fact]
    public void PrintEventTable_lists_each_entry_between_the_heading_and_the_closing_line()
    {
        Messenger.PrintEventTable();
        Assert.Equal(["\t\t\t=== MESSENGER PrintEventTable ===", "\n"], app.Logs.Messages);
        // Drops the lines of the empty print, so the second check sees only its own three.
        app.Logs.Clear();

        Messenger.AddListener<int>("score", _ => { });
        Messenger.PrintEventTable();

        Assert.Equal(
            [
                "\t\t\t=== MESSENGER PrintEventTable ===",
                "\t\t\tscore\t\tQVGameFramework.Core.MsgCallback`1[System.Int32]",
                "\n",
            ],
            app.Logs.Messages);
    }
}
