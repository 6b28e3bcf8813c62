using Engine.Frames;
using Engine.Logging;
using Engine.Native;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Native;

public sealed class NativeMessagesTests : IDisposable
{
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    private sealed class Receiver : Component
    {
        public List<(string Text, int ThreadId, long Frame)> Received { get; } = new();

        public Action<string>? OnMessage { get; set; }

        private void OnNative(string text)
        {
            Received.Add((text, Environment.CurrentManagedThreadId, FrameClock.FrameCount));
            OnMessage?.Invoke(text);
        }

        private void Ping() => Received.Add(("ping", Environment.CurrentManagedThreadId, FrameClock.FrameCount));

        private void Throws(string text) => throw new InvalidOperationException("handler failed on " + text);

        private void Count(int value) => Received.Add(("count " + value, Environment.CurrentManagedThreadId, FrameClock.FrameCount));
    }

    [Fact]
    public void Messages_posted_from_a_worker_arrive_on_the_main_thread_at_the_next_frame_in_order()
    {
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        var mainThread = Environment.CurrentManagedThreadId;
        app.Tick();

        var worker = new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                NativeMessages.Post("Receiver", "OnNative", i.ToString());
            }
        });
        worker.Start();
        worker.Join();

        Assert.Empty(receiver.Received);
        Assert.Equal(200, NativeMessages.PendingCount);

        app.Tick();

        Assert.Equal(Enumerable.Range(0, 200).Select(i => i.ToString()), receiver.Received.Select(r => r.Text));
        Assert.All(receiver.Received, r => Assert.Equal(mainThread, r.ThreadId));
        Assert.All(receiver.Received, r => Assert.Equal(2, r.Frame));
        Assert.Equal(0, NativeMessages.PendingCount);
    }

    [Fact]
    public void Unknown_objects_and_methods_and_throwing_handlers_are_logged_and_the_rest_still_arrive()
    {
        var root = new SceneObject("UIRoot");
        var receiver = new SceneObject("WebView", new SceneObject("Canvas", root)).AddComponent<Receiver>();
        var second = receiver.SceneObject.AddComponent<Receiver>();

        NativeMessages.Post("Nobody", "OnNative", "lost");
        NativeMessages.Post("UIRoot/Canvas/WebView", "NoSuchMethod", "lost");
        NativeMessages.Post("UIRoot/Canvas/WebView", "Throws", "boom");
        NativeMessages.Post("UIRoot/Canvas/WebView", "OnNative", "first");
        NativeMessages.Post("UIRoot/Canvas/WebView", "Ping", "ignored");
        NativeMessages.Post("WebView", "OnNative", "by name");
        app.Tick();

        Assert.Equal(new[] { "first", "ping", "by name" }, receiver.Received.Select(r => r.Text));
        Assert.Equal(new[] { "first", "ping", "by name" }, second.Received.Select(r => r.Text));
        Assert.Contains(app.Logs.MessagesAt(LogLevel.Warning), m => m.Contains("Nobody"));
        Assert.Contains(app.Logs.MessagesAt(LogLevel.Warning), m => m.Contains("NoSuchMethod"));
        Assert.Equal(2, app.Logs.MessagesAt(LogLevel.Error).Count(m => m.Contains("handler failed on boom")));
    }

    [Fact]
    public void A_message_to_an_inactive_object_is_dropped_and_one_posted_during_delivery_waits_a_frame()
    {
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();
        var hidden = new SceneObject("Hidden").AddComponent<Receiver>();
        hidden.SceneObject.SetActive(false);
        receiver.OnMessage = text =>
        {
            if (text == "first")
            {
                NativeMessages.Post("Receiver", "OnNative", "posted by a handler");
            }
        };

        NativeMessages.Post("Hidden", "OnNative", "lost");
        NativeMessages.Post("Receiver", "OnNative", "first");
        app.Tick();
        Assert.Equal(new[] { "first" }, receiver.Received.Select(r => r.Text));

        app.Tick();
        Assert.Equal(new[] { "first", "posted by a handler" }, receiver.Received.Select(r => r.Text));
        Assert.Empty(hidden.Received);
    }

    [Fact]
    public void A_handler_taking_an_int_gets_the_text_read_as_an_invariant_integer_and_a_text_that_is_none_is_logged()
    {
        // A culture whose minus sign is not "-": "-42" is still -42.
        using var culture = new CultureScope("ar-EG");
        var receiver = new SceneObject("Receiver").AddComponent<Receiver>();

        NativeMessages.Post("Receiver", "Count", "1");
        NativeMessages.Post("Receiver", "Count", "-42");
        NativeMessages.Post("Receiver", "Count", "yes\n");
        NativeMessages.Post("Receiver", "Count", "1.5");
        NativeMessages.Post("Receiver", "Count", "0");
        app.Tick();

        Assert.Equal(new[] { "count 1", "count -42", "count 0" }, receiver.Received.Select(r => r.Text));
        Assert.Equal(new[]
        {
            "Native message Count to 'Receiver' dropped: its handler takes an int and the text 'yes\\n' is no integer.",
            "Native message Count to 'Receiver' dropped: its handler takes an int and the text '1.5' is no integer.",
        }, app.Logs.MessagesAt(LogLevel.Error));
        Assert.Empty(app.Logs.MessagesAt(LogLevel.Warning));
    }

    [Fact]
    public void Posting_needs_an_object_and_a_method()
    {
        Assert.Throws<ArgumentNullException>(() => NativeMessages.Post(null!, "OnNative", "x"));
        Assert.Throws<ArgumentException>(() => NativeMessages.Post("Receiver", "", "x"));
        Assert.Equal(0, NativeMessages.PendingCount);
    }
}
