using Device;
using Device.Mmkv;
using Engine.App;
using Engine.Native;
using TestSupport;

namespace DataSync.Tests.MMKV;

/// <summary>Which way the bridge reaches the store: the Android profile's Java class, or in-process on the desktop.</summary>
public enum Profile
{
    Desktop,
    Android,
}

/// <summary>
/// A fresh app for one test on one profile; on Android the store class is registered as the device's
/// Java class. The store files live under the test's folder.
/// </summary>
public sealed class StoreBridge : IDisposable
{
    public StoreBridge(Profile profile)
    {
        Profile = profile;
        App = new TestApp(profile == Profile.Android ? RuntimePlatform.Android : RuntimePlatform.Desktop);
        if (profile == Profile.Android)
        {
            JavaVM.AttachCurrentThread();
            StandIn = new MMKVHelperStandIn(new DeviceSettings { DataFolder = Path.Combine(App.Root, "Device") }) { RecordsCalls = true };
            DeviceClasses.Register(StandIn);
        }
    }

    public Profile Profile { get; }

    public TestApp App { get; }

    /// <summary>The store class on Android; null on the desktop.</summary>
    public MMKVHelperStandIn? StandIn { get; }

    /// <summary>A folder for stores under the test's folder.</summary>
    public string Folder(string name = "store") => Path.Combine(App.Root, name);

    public void Dispose()
    {
        StandIn?.Dispose();
        App.Dispose();
    }
}
