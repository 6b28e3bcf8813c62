using Device.StandIns;
using Engine.App;
using Engine.Native;
using Engine.Scene;
using TestSupport;

namespace Device.Tests.StandIns;

public sealed class NativeStandInTests : IDisposable
{
    private readonly TestApp app = new(RuntimePlatform.Android);
    private readonly ExampleTools tools = new();
    private readonly JavaClass handle;

    /// <summary>
    /// The order matters: a handle can only be made for a class that is already registered, and
    /// Java calls need an attached thread.
    /// </summary>
    public NativeStandInTests()
    {
        DeviceClasses.Register(tools);
        JavaVM.AttachCurrentThread();
        handle = new JavaClass(ExampleTools.Name);
    }

    public void Dispose()
    {
        tools.Dispose();
        app.Dispose();
    }

    /// <summary>
    /// Receives messages by name: "OnAnswer" is passed to subscribe and "OnOpened" is fixed in
    /// ExampleView. Nothing refers to the two handlers in C#, so renaming one means changing its
    /// text as well.
    /// </summary>
    private sealed class Listener : Component
    {
        public List<(string Text, int ThreadId)> Received { get; } = new();

        private void OnAnswer(string text) => Received.Add((text, Environment.CurrentManagedThreadId));

        private void OnOpened(string text) => Received.Add((text, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void Calls_run_their_bodies_and_are_recorded_with_signature_arguments_and_thread()
    {
        Assert.Equal(5, handle.CallStatic<int>("add", 2, 3));
        handle.CallStatic("setFlag", "sound", 1);
        Assert.Equal(1, handle.CallStatic<int>("getFlag", "sound", 0));
        Assert.Equal(0, handle.CallStatic<int>("getFlag", "music", 0));
        // The count limits the join to the first two of three parts, hence "a,b".
        Assert.Equal("a,b", handle.CallStatic<string>("join", new[] { "a", "b", "c" }, 2));
        Assert.Equal(1_700_000_000_000L, handle.CallStatic<long>("now"));
        Assert.Equal(5.0, handle.CallStatic<double>("scale", 2f, 2.5));

        var calls = tools.Calls;
        Assert.Equal(new[] { "add", "setFlag", "getFlag", "getFlag", "join", "now", "scale" }, calls.Select(c => c.Method));
        Assert.Equal("(II)I", calls[0].Signature);
        // An array parameter appears with a leading bracket, so string[] and int give
        // ([Ljava/lang/String;I).
        Assert.Equal("([Ljava/lang/String;I)Ljava/lang/String;", calls[4].Signature);
        Assert.Equal(new object?[] { "sound", 1 }, calls[1].Arguments);
        Assert.All(calls, c => Assert.True(c.IsStatic));
        Assert.All(calls, c => Assert.Equal(Environment.CurrentManagedThreadId, c.ThreadId));
        Assert.Equal("com.example.device.ExampleTools.setFlag(Ljava/lang/String;I)V(\"sound\", 1)", calls[1].ToString());
        Assert.Equal(2, tools.CallsTo("getFlag").Count);
    }

    /// <summary>
    /// Matching is exact, with no widening: a bool or a long does not pass for setFlag's int, nor a
    /// double for the float of scale. Order, number of arguments and result type count too. Each
    /// row also gives the signature that the error has to name.
    /// </summary>
    [Theory]
    [InlineData("setFlag", "void", "(Ljava/lang/String;Z)V", "sound", true)]
    [InlineData("setFlag", "void", "(Ljava/lang/String;J)V", "sound", 1L)]
    [InlineData("setFlag", "void", "(Ljava/lang/String;)V", "sound")]
    [InlineData("setFlag", "void", "(Ljava/lang/String;II)V", "sound", 1, 2)]
    [InlineData("setFlag", "void", "(ILjava/lang/String;)V", 1, "sound")]
    [InlineData("add", "string", "(II)Ljava/lang/String;", 1, 2)]
    [InlineData("getFlag", "bool", "(Ljava/lang/String;I)Z", "sound", 0)]
    [InlineData("scale", "double", "(DD)D", 2.0, 2.5)]
    [InlineData("missing", "void", "()V")]
    public void Calls_that_match_no_declared_method_fail_as_a_java_error_naming_class_method_and_signature(
        string method, string resultKind, string signature, params object[] args)
    {
        // An attribute cannot choose a generic type argument, so the row names the result as text
        // and it is mapped to a call here. Anything else, such as "void", takes the form without a
        // result.
        Action call = resultKind switch
        {
            "string" => () => handle.CallStatic<string>(method, args),
            "bool" => () => handle.CallStatic<bool>(method, args),
            "double" => () => handle.CallStatic<double>(method, args),
            _ => () => handle.CallStatic(method, args),
        };

        var error = Assert.Throws<JavaException>(call);
        Assert.Equal("java.lang.NoSuchMethodError", error.ExceptionClass);
        Assert.Contains($"\"{ExampleTools.Name}.{method}{signature}\"", error.Message);
        // When the name exists under another signature, the message also lists what is declared;
        // for "missing" there is nothing to list.
        if (method != "missing")
        {
            Assert.Contains("is declared as", error.Message);
        }

        Assert.Empty(tools.Calls);
    }

    [Fact]
    public void Scripted_answers_and_failures_replace_the_body_for_as_many_calls_as_asked()
    {
        // With times: 2 the first two calls answer 42 and the third runs the body again, 1 + 1 =
        // 2.
        tools.ScriptAnswer("add", 42, times: 2);
        tools.ScriptFailure("now", "clock unavailable", times: 1);

        Assert.Equal(42, handle.CallStatic<int>("add", 1, 1));
        Assert.Equal(42, handle.CallStatic<int>("add", 1, 1));
        Assert.Equal(2, handle.CallStatic<int>("add", 1, 1));
        var failure = Assert.Throws<JavaException>(() => handle.CallStatic<long>("now"));
        Assert.Contains("clock unavailable", failure.Message);
        Assert.Equal(1_700_000_000_000L, handle.CallStatic<long>("now"));
        // Scripted and failing calls are recorded like ordinary ones: three of add and two of now.
        Assert.Equal(5, tools.Calls.Count);

        // Without times a script holds until ClearScripts. An answer that does not fit the
        // declared int fails at the call, and as an InvalidOperationException, so a mistake in a
        // test's script does not look like a Java error.
        tools.ScriptAnswer("getFlag", "not an int");
        Assert.Throws<InvalidOperationException>(() => handle.CallStatic<int>("getFlag", "k", 0));
        tools.ClearScripts();
        tools.ScriptFailure("setFlag", "store closed");
        Assert.Throws<JavaException>(() => handle.CallStatic("setFlag", "k", 1));
        // The second failure shows that the script was not used up by the first.
        Assert.Throws<JavaException>(() => handle.CallStatic("setFlag", "k", 1));
        tools.ClearScripts();
        handle.CallStatic("setFlag", "k", 1);
    }

    [Fact]
    public void An_exception_of_a_body_reaches_the_caller_as_a_java_error()
    {
        var error = Assert.Throws<JavaException>(() => handle.CallStatic("crash"));

        Assert.Equal("java.lang.RuntimeException", error.ExceptionClass);
        // The C# exception survives as the inner one, although the Java side sees only a
        // RuntimeException.
        Assert.IsType<IOException>(error.InnerException);
        Assert.Contains("disk gone", error.Message);
    }

    [Fact]
    public void Answers_arrive_as_native_messages_from_the_stand_ins_own_thread_at_the_next_frame()
    {
        var listener = new SceneObject("Listener").AddComponent<Listener>();

        handle.CallStatic("subscribe", "Listener", "OnAnswer");
        tools.FlushMessages();
        Assert.Empty(listener.Received);
        Assert.NotEqual(Environment.CurrentManagedThreadId, tools.MessageThreadId);

        app.Tick();

        Assert.Equal(new[] { "one", "two" }, listener.Received.Select(r => r.Text));
        // Both messages arrive in one tick, in the order sent, on the thread that ticks and not on
        // the one that sent them.
        Assert.All(listener.Received, r => Assert.Equal(Environment.CurrentManagedThreadId, r.ThreadId));
    }

    [Fact]
    public void Instances_are_made_by_a_matching_constructor_and_their_calls_recorded_on_the_class()
    {
        var listener = new SceneObject("Listener").AddComponent<Listener>();

        var untitled = new JavaObject(ExampleTools.Name);
        var page = handle.NewObject("Privacy");
        Assert.Equal("untitled", untitled.Call<string>("getTitle"));
        page.Call("open", "Listener", "https://example.invalid/privacy");

        var noConstructor = Assert.Throws<JavaException>(() => new JavaObject(ExampleTools.Name, 3));
        // Constructors are matched like methods, under the name <init> and with a void result.
        Assert.Contains("<init>(I)V", noConstructor.Message);
        var noMethod = Assert.Throws<JavaException>(() => page.Call("close"));
        Assert.Contains($"no non-static method \"{ExampleTools.Name}.close()V\"", noMethod.Message);
        // getTitle belongs to instances, so a static call does not find it.
        Assert.Throws<JavaException>(() => handle.CallStatic<string>("getTitle"));

        tools.FlushMessages();
        app.Tick();
        Assert.Equal("Privacy https://example.invalid/privacy", Assert.Single(listener.Received).Text);

        var calls = tools.Calls;
        // Only four entries: the refused constructor and the two refused calls are missing.
        // Instance calls are listed on the class, in one sequence with the constructors.
        Assert.Equal(new[] { NativeStandIn.ConstructorName, NativeStandIn.ConstructorName, "getTitle", "open" }, calls.Select(c => c.Method));
        Assert.Equal("(Ljava/lang/String;)V", calls[1].Signature);
        // Instance tells the objects apart: getTitle went to untitled, open to page.
        Assert.NotSame(calls[2].Instance, calls[3].Instance);
        Assert.All(calls.Skip(2), c => Assert.False(c.IsStatic));
    }

    [Fact]
    public void A_call_from_a_thread_that_has_not_attached_is_refused()
    {
        Exception? unattached = null;
        var attachedResult = 0;
        var worker = new Thread(() =>
        {
            // Caught on the worker itself, since an unhandled exception on a thread would end the
            // test process. The handle was made on an attached thread, so it is the calling thread
            // that is checked.
            unattached = Record.Exception(() => handle.CallStatic<int>("add", 1, 2));
            JavaVM.AttachCurrentThread();
            attachedResult = handle.CallStatic<int>("add", 1, 2);
        });
        worker.Start();
        worker.Join();

        Assert.Contains("not attached", Assert.IsType<JavaException>(unattached).Message);
        Assert.Equal(3, attachedResult);
        // One entry for two calls: the refused one was not recorded.
        Assert.Equal(worker.ManagedThreadId, Assert.Single(tools.Calls).ThreadId);
    }
}
