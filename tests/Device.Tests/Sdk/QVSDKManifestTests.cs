using Device.Sdk;
using Engine.App;
using Engine.Native;
using TestSupport;

namespace Device.Tests.Sdk;

public sealed class QVSDKManifestTests : IDisposable
{
    private readonly TestApp app = new(RuntimePlatform.Android);
    private readonly QVSDKStandIn sdk;
    private readonly QuarvelToolsStandIn tools = new();

    public QVSDKManifestTests()
    {
        sdk = new QVSDKStandIn(new DeviceSettings { DataFolder = Path.Combine(app.Root, "Device"), DeviceId = "device-1" });
        DeviceClasses.Register(sdk);
        DeviceClasses.Register(tools);
        JavaVM.AttachCurrentThread();
    }

    public void Dispose()
    {
        sdk.Dispose();
        tools.Dispose();
        app.Dispose();
    }

    /// <summary>
    /// Strings and arrays have no parameterless constructor, so Activator would throw for them and
    /// they get samples of their own. Other kinds get their default, such as 0 for int or false for
    /// bool.
    /// </summary>
    private static object? Sample(Type kind) =>
        kind == typeof(string) ? "x" : kind == typeof(string[]) ? new[] { "x" } : Activator.CreateInstance(kind);

    /// <summary>
    /// Calls a manifest method by its code and returns its answer, or null for a void method.
    /// </summary>
    private static object? Call(string className, ManifestMethod method, object?[] args)
    {
        var handle = new JavaClass(className);
        if (method.Result == typeof(void))
        {
            handle.CallStatic(method.Code, args);
            return null;
        }

        // The result type is known only at run time, so the generic CallStatic is closed by
        // reflection. Single throws if JavaClass ever gains a second generic overload of that
        // name.
        var generic = typeof(JavaClass).GetMethods().Single(m => m.Name == nameof(JavaClass.CallStatic) && m.IsGenericMethod);
        try
        {
            // Reflection does not expand params, so args goes in whole as the second argument.
            return generic.MakeGenericMethod(method.Result).Invoke(handle, [method.Code, args]);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            // Invoke wraps what the call throws; unwrapping it shows the test the bridge's own
            // exception.
            throw e.InnerException;
        }
    }

    [Fact]
    public void Every_method_of_the_manifest_is_declared_with_its_kinds_and_answers_a_value_of_its_result_kind()
    {
        var declared = QVSDKManifest.Sdk.Select(m => (QVSDKStandIn.JavaClassName, m))
            .Concat(QVSDKManifest.Tools.Select(m => (QuarvelToolsStandIn.JavaClassName, m)));
        foreach (var (className, method) in declared)
        {
            var result = Call(className, method, method.Arguments.Select(Sample).ToArray());
            if (method.Result != typeof(void))
            {
                // Null passes for any kind, but a value must have exactly the declared type: an
                // int answer fails where the manifest says long.
                Assert.True(result == null || result.GetType() == method.Result, $"{method} answered {result}");
            }
        }

        var calls = sdk.Calls.Concat(tools.Calls).ToArray();
        Assert.Equal(QVSDKManifest.Sdk.Count + QVSDKManifest.Tools.Count, calls.Length);
        // The SDK's methods were called first and the tools' second, so joining the two records in
        // that order lines them up with the manifest entry by entry.
        Assert.Equal(QVSDKManifest.Sdk.Concat(QVSDKManifest.Tools).Select(m => m.ToString()),
            calls.Select(c => c.Method + c.Signature));
    }

    [Fact]
    public void The_manifest_declares_each_code_and_argument_list_once()
    {
        // A code may appear more than once as long as its argument kinds differ, because the key
        // joins both.
        var keys = QVSDKManifest.Sdk.Select(m => m.Code + m.Signature).ToArray();
        Assert.Equal(keys.Length, keys.Distinct().Count());
    }

    [Theory]
    [InlineData("iIWA", "void", 3)]
    [InlineData("iB", "void", "unit", 1, 0, 1)]
    [InlineData("getFsLddAPe", "int", 1)]
    [InlineData("QVVba", "void", 300)]
    [InlineData("iNA", "void", "unit", 600, 300, 1.5)]
    [InlineData("isPad", "bool")]
    [InlineData("shIG", "string", 1)]
    [InlineData("noSuchCode", "void")]
    public void A_call_with_an_unknown_code_or_the_wrong_kinds_fails_like_the_java_vm(string code, string result, params object[] args)
    {
        var handle = new JavaClass(QVSDKStandIn.JavaClassName);
        // CallStatic needs its result type at compile time, so the row's text picks the overload;
        // "void" takes the default arm. The lambdas delay the call until Assert.Throws runs it.
        Action call = result switch
        {
            "int" => () => handle.CallStatic<int>(code, args),
            "bool" => () => handle.CallStatic<bool>(code, args),
            "string" => () => handle.CallStatic<string>(code, args),
            _ => () => handle.CallStatic(code, args),
        };

        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(call).ExceptionClass);
        Assert.Empty(sdk.Calls);
    }

    [Fact]
    public void A_call_from_an_unattached_thread_fails_and_reaches_nothing()
    {
        var handle = new JavaClass(QVSDKStandIn.JavaClassName);
        Exception? failure = null;
        // The exception is caught on the worker itself, since one that escapes a thread ends the
        // process. Join makes sure failure is set before it is read.
        var worker = new Thread(() => failure = Record.Exception(() => handle.CallStatic("shB")));
        worker.Start();
        worker.Join();

        Assert.Contains("not attached", Assert.IsType<JavaException>(failure).Message);
        Assert.Empty(sdk.Calls);
    }

    [Fact]
    public void The_sdk_reports_its_version_as_set_and_the_tools_tell_installed_packages()
    {
        var handle = new JavaClass(QVSDKStandIn.JavaClassName);
        Assert.Equal(QVSDKStandIn.DefaultVersion, handle.CallStatic<string>("getSDKVersion"));
        sdk.InstalledVersion = "3.5.1";
        // The same handle gives the new version, so the value is read at each call and not kept
        // from the first.
        Assert.Equal("3.5.1", handle.CallStatic<string>("getSDKVersion"));

        tools.Install("com.example.friend");
        var info = new JavaClass(QuarvelToolsStandIn.JavaClassName);
        Assert.Equal("{\"packageName\":\"com.example.friend\",\"installed\":true}", info.CallStatic<string>("GetAppInstallInfo", "com.example.friend"));
        // An unknown package is an ordinary answer with installed false, not an error. The JSON is
        // compared as text, so key order and spacing count.
        Assert.Equal("{\"packageName\":\"com.example.other\",\"installed\":false}", info.CallStatic<string>("GetAppInstallInfo", "com.example.other"));
    }
}
