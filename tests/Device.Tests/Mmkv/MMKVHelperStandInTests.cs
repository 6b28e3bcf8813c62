using Device.Mmkv;
using Engine.App;
using Engine.Native;
using TestSupport;

namespace Device.Tests.Mmkv;

public sealed class MMKVHelperStandInTests : IDisposable
{
    private readonly TestApp app = new(RuntimePlatform.Android);
    private readonly MMKVHelperStandIn standIn;

    public MMKVHelperStandInTests()
    {
        JavaVM.AttachCurrentThread();
        standIn = new MMKVHelperStandIn(new DeviceSettings { DataFolder = Path.Combine(app.Root, "Device") });
        DeviceClasses.Register(standIn);
    }

    public void Dispose()
    {
        // The store's data folder lies under app.Root, so the store closes before the app that
        // owns the folder.
        standIn.Dispose();
        app.Dispose();
    }

    // Calls whose argument or result types are not the Java method's: the Java VM finds no such method.
    [Theory]
    [InlineData("SetBool", typeof(void), "k", true)]
    [InlineData("SetLong", typeof(void), "k", 1)]
    [InlineData("SetFloat", typeof(void), "k", 1.0)]
    [InlineData("GetBool", typeof(bool), "k", 0)]
    [InlineData("GetInt", typeof(long), "k", 0)]
    [InlineData("GetString", typeof(string), "k")]
    [InlineData("ContainsKey", typeof(bool), "k")]
    [InlineData("RemoveValuesForKeys", typeof(void), "a", "b")]
    [InlineData("InitExtra", typeof(void), "path")]
    [InlineData("SetIntExtra", typeof(void), "k", 1L)]
    public void Calls_with_other_than_the_Java_types_find_no_method(string method, Type result, params object[] args)
    {
        var store = new JavaClass(MMKVHelperStandIn.JavaClassName);

        var error = Assert.Throws<JavaException>(() =>
        {
            // The result type is part of the method match and must be a compile-time type
            // argument, hence one branch per type in the rows. The array fills the params
            // parameter, so each element is a separate Java argument. In the SetLong row the
            // literal 1 is boxed as an int, which does not match a long.
            if (result == typeof(void)) store.CallStatic(method, args);
            else if (result == typeof(bool)) store.CallStatic<bool>(method, args);
            else if (result == typeof(long)) store.CallStatic<long>(method, args);
            else store.CallStatic<string>(method, args);
        });

        Assert.Equal("java.lang.NoSuchMethodError", error.ExceptionClass);
    }

    [Fact]
    public void A_type_name_that_is_none_stands_escaped_between_the_quotes_of_its_error()
    {
        var store = new JavaClass(MMKVHelperStandIn.JavaClassName);
        store.CallStatic("Init", "", "");

        var error = Assert.Throws<JavaException>(() => store.CallStatic("RemoveValueWithType", "k", "in\"t\\\n\ud800"));

        Assert.Contains("\"in\\\"t\\\\\\n\\ud800\" is no value type", error.Message);
    }

    [Fact]
    public void The_device_registers_the_store_class_and_a_recorded_Init_hides_its_key()
    {
        var registered = DeviceClasses.RegisterAll(new DeviceSettings { DataFolder = Path.Combine(app.Root, "Device2") });
        var store = Assert.Single(registered.OfType<MMKVHelperStandIn>());
        Assert.False(store.RecordsCalls);
        // Recording is off after registration, so it is switched on before Init; otherwise there
        // would be no Init call to inspect.
        store.RecordsCalls = true;

        var javaClass = new JavaClass(MMKVHelperStandIn.JavaClassName);
        javaClass.CallStatic("Init", "", "a key of the game");
        javaClass.CallStatic("SetString", "k", "v");

        // The root lies in Device2, which proves the calls reached the newly registered store and
        // not the constructor's.
        Assert.Equal(Path.Combine(app.Root, "Device2", "files", "mmkv"), javaClass.CallStatic<string>("GetMMKVRootDir"));
        Assert.Equal("v", javaClass.CallStatic<string>("GetString", "k", ""));
        Assert.Equal(new object?[] { "", MMKVHelperStandIn.HiddenKey }, store.CallsTo("Init").Single().Arguments);
        Assert.DoesNotContain(store.Calls, c => c.ToString().Contains("a key of the game"));
    }
}
