using Engine.App;
using Engine.Native;
using TestSupport;

namespace Device.Tests.StandIns;

public sealed class DeviceClassesTests : IDisposable
{
    private readonly TestApp app = new(RuntimePlatform.Android);

    public void Dispose() => app.Dispose();

    [Fact]
    public void Registered_stand_ins_are_classes_of_the_android_profile_only()
    {
        Assert.All(DeviceClasses.RegisterAll(), standIn => Assert.NotNull(JavaClassRegistry.Find(standIn.ClassName)));
        using var tools = new ExampleTools();
        DeviceClasses.Register(tools);
        JavaVM.AttachCurrentThread();

        Assert.Same(tools, DeviceClasses.Get<ExampleTools>());
        Assert.Equal(3, new JavaClass(ExampleTools.Name).CallStatic<int>("add", 1, 2));

        // Switches only the platform and carries the paths over. The registration of tools is not
        // undone, yet under the Desktop profile neither a handle nor the registry finds it.
        app.Configure(new AppEnvironment
        {
            Platform = RuntimePlatform.Desktop,
            DataPath = app.Environment.DataPath,
            StreamingAssetsPath = app.Environment.StreamingAssetsPath,
            PersistentDataPath = app.Environment.PersistentDataPath,
        });
        Assert.Throws<JavaException>(() => new JavaClass(ExampleTools.Name));
        Assert.Null(JavaClassRegistry.Find(ExampleTools.Name));
    }

    [Fact]
    public void A_new_registration_of_a_class_name_replaces_and_releases_the_earlier_one()
    {
        var first = new ExampleTools();
        var second = new ExampleTools();
        DeviceClasses.Register(first);
        DeviceClasses.Register(second);
        JavaVM.AttachCurrentThread();

        new JavaClass(ExampleTools.Name).CallStatic<int>("add", 1, 2);

        // Both objects share one class name, so the single call shows which of them answers: the
        // later one, with nothing recorded on the first.
        Assert.Empty(first.Calls);
        Assert.Single(second.Calls);
        Assert.Same(second, DeviceClasses.Get<ExampleTools>());
        second.Dispose();
    }
}
