using Engine.App;
using Engine.Native;
using TestSupport;

namespace Engine.Tests.Native;

public sealed class JavaBridgeTests : IDisposable
{
    private readonly TestApp app = new(RuntimePlatform.Android);
    private readonly EchoClass echo = new();

    public JavaBridgeTests()
    {
        JavaClassRegistry.Register(echo);
    }

    public void Dispose() => app.Dispose();

    private static T OnWorkerThread<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        worker.Start();
        worker.Join();
        return failure == null ? result : throw failure;
    }

    [Fact]
    public void Desktop_has_no_class_even_when_one_is_registered()
    {
        app.Configure(new AppEnvironment
        {
            Platform = RuntimePlatform.Desktop,
            DataPath = app.Environment.DataPath,
            StreamingAssetsPath = app.Environment.StreamingAssetsPath,
            PersistentDataPath = app.Environment.PersistentDataPath,
        });
        JavaVM.AttachCurrentThread();

        Assert.False(JavaClassRegistry.HasJavaClasses);
        Assert.Null(JavaClassRegistry.Find(EchoClass.Name));
        var error = Assert.Throws<JavaException>(() => new JavaClass(EchoClass.Name));
        Assert.Equal("java.lang.ClassNotFoundException", error.ExceptionClass);
        Assert.Throws<JavaException>(() => new JavaObject(EchoClass.Name));
        Assert.Empty(echo.Received);
    }

    [Fact]
    public void An_unknown_class_fails_with_its_name()
    {
        JavaVM.AttachCurrentThread();

        var error = Assert.Throws<JavaException>(() => new JavaClass("com.example.test.Missing"));
        Assert.Equal("java.lang.ClassNotFoundException", error.ExceptionClass);
        Assert.Contains("com.example.test.Missing", error.Message);
    }

    [Fact]
    public void Only_attached_threads_may_create_handles_and_call()
    {
        var error = Assert.Throws<JavaException>(() => new JavaClass(EchoClass.Name));
        Assert.Contains("not attached", error.Message);

        JavaVM.AttachCurrentThread();
        var handle = new JavaClass(EchoClass.Name);
        handle.CallStatic("ping");

        // The main thread's attach does not cover a worker; a worker that attaches may call.
        var workerError = OnWorkerThread(() => Record.Exception(() => handle.CallStatic("fromWorker")));
        Assert.Contains($"{EchoClass.Name}.fromWorker", Assert.IsType<JavaException>(workerError).Message);
        var workerThread = OnWorkerThread(() =>
        {
            JavaVM.AttachCurrentThread();
            handle.CallStatic("fromAttachedWorker");
            return Environment.CurrentManagedThreadId;
        });

        JavaVM.DetachCurrentThread();
        Assert.Throws<JavaException>(() => handle.CallStatic("afterDetach"));
        JavaVM.AttachCurrentThread();
        var instance = handle.NewObject();
        JavaVM.Reset();
        Assert.Throws<JavaException>(() => instance.Call("afterReset"));

        Assert.Equal(new[] { "ping", "fromAttachedWorker", "<init>" }, echo.Received.Select(r => r.Method));
        Assert.Equal(workerThread, echo.Received[1].ThreadId);
    }

    [Fact]
    public void A_cached_class_handle_attaches_each_caller_and_lasts_one_run_of_the_vm()
    {
        CachedJavaClass? cache = null;
        var first = OnWorkerThread(() =>
        {
            var handle = JavaClassAccess.Get(ref cache, EchoClass.Name)!;
            handle.CallStatic("fromWorker");
            return handle;
        });
        Assert.Same(first, JavaClassAccess.Get(ref cache, EchoClass.Name));
        first.CallStatic("fromMain");

        JavaVM.Reset();
        var next = JavaClassAccess.Get(ref cache, EchoClass.Name)!;
        Assert.NotSame(first, next);
        next.CallStatic("afterReset");
        Assert.Equal(new[] { "fromWorker", "fromMain", "afterReset" }, echo.Received.Select(r => r.Method));

        app.Configure(AppEnvironment.UnderFolder(app.Root));
        Assert.Null(JavaClassAccess.Get(ref cache, EchoClass.Name));
        Assert.Same(next, cache!.Handle);
    }

    [Fact]
    public void Results_come_back_as_the_kind_asked_for()
    {
        JavaVM.AttachCurrentThread();
        var handle = new JavaClass(EchoClass.Name);

        echo.Answer = "text";
        Assert.Equal("text", handle.CallStatic<string>("s"));
        echo.Answer = null;
        Assert.Null(handle.CallStatic<string>("nullText"));
        echo.Answer = 1;
        Assert.Equal(1, handle.CallStatic<int>("flag"));
        echo.Answer = 5L;
        Assert.Equal(5L, handle.CallStatic<long>("l"));
        echo.Answer = 1.5f;
        Assert.Equal(1.5f, handle.CallStatic<float>("f"));
        echo.Answer = 2.5;
        Assert.Equal(2.5, new JavaObject(EchoClass.Name).Call<double>("d"));
        echo.Answer = new[] { "a", "b" };
        Assert.Equal(new[] { "a", "b" }, handle.CallStatic<string[]>("keys"));

        Assert.Equal(
            new[] { typeof(string), typeof(string), typeof(int), typeof(long), typeof(float), typeof(void), typeof(double), typeof(string[]) },
            echo.Received.Select(r => r.Result));

        // A stand-in that answers the wrong kind is a fault of the stand-in, not a Java error.
        echo.Answer = "not a number";
        Assert.Throws<InvalidOperationException>(() => handle.CallStatic<int>("broken"));
        echo.Answer = null;
        Assert.Throws<InvalidOperationException>(() => handle.CallStatic<long>("broken"));
    }

    [Fact]
    public void Argument_lists_are_checked_before_they_cross()
    {
        JavaVM.AttachCurrentThread();
        var handle = new JavaClass(EchoClass.Name);
        var keys = new[] { "k1", "k2" };

        // A text array passed as the whole list would spread into two arguments.
        Assert.Contains("new object[] { array }", Assert.Throws<ArgumentException>(() => handle.CallStatic("RemoveValuesForKeys", keys)).Message);
        Assert.Throws<ArgumentException>(() => handle.CallStatic("when", DateTime.Now));
        Assert.Throws<ArgumentException>(() => handle.CallStatic<object>("anything"));
        Assert.Throws<ArgumentException>(() => handle.CallStatic<decimal>("anything"));
        Assert.Throws<ArgumentNullException>(() => handle.CallStatic("nullList", null!));
        Assert.Empty(echo.Received);

        handle.CallStatic("RemoveValuesForKeys", new object[] { keys });
        handle.CallStatic("nothing");
        handle.CallStatic("oneNull", new object?[] { null });
        keys[0] = "changed";

        var (_, arguments, _, _) = echo.Received[0];
        Assert.Equal(new[] { "k1", "k2" }, Assert.IsType<string[]>(Assert.Single(arguments)));
        Assert.Empty(echo.Received[1].Arguments);
        Assert.Equal(new object?[] { null }, echo.Received[2].Arguments);
    }

    [Theory]
    [InlineData(typeof(void), "V")]
    [InlineData(typeof(bool), "Z")]
    [InlineData(typeof(int), "I")]
    [InlineData(typeof(long), "J")]
    [InlineData(typeof(float), "F")]
    [InlineData(typeof(double), "D")]
    [InlineData(typeof(string), "Ljava/lang/String;")]
    [InlineData(typeof(string[]), "[Ljava/lang/String;")]
    [InlineData(typeof(int[]), "[I")]
    public void Types_have_their_java_descriptors(Type type, string descriptor)
    {
        Assert.Equal(descriptor, JavaSignature.Descriptor(type));
    }

    [Fact]
    public void Arguments_match_only_their_exact_java_types()
    {
        Assert.Equal("(Ljava/lang/String;ZLjava/lang/Object;)I", JavaSignature.OfCall(new object?[] { "k", true, null }, typeof(int)));
        Assert.Equal("(Ljava/lang/String;I)V", JavaSignature.Of(new[] { typeof(string), typeof(int) }, typeof(void)));

        Assert.True(JavaSignature.Matches(new[] { typeof(string), typeof(int) }, new object?[] { null, 1 }));
        Assert.False(JavaSignature.Matches(new[] { typeof(string), typeof(int) }, new object?[] { "k", true }));
        Assert.False(JavaSignature.Matches(new[] { typeof(long) }, new object?[] { 1 }));
        Assert.False(JavaSignature.Matches(new[] { typeof(int) }, new object?[] { null }));
        Assert.False(JavaSignature.Matches(new[] { typeof(int) }, new object?[] { 1, 2 }));
        Assert.Throws<ArgumentException>(() => JavaSignature.Descriptor(typeof(DateTime)));
    }
}
