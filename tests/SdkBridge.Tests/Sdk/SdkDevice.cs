using Device;
using Device.Sdk;
using Engine.App;
using Engine.Native;
using Engine.Scene;
using TestSupport;

namespace SdkBridge.Tests.Sdk;

/// <summary>
/// A fresh emulated Android device for one test: the SDK and tools stand-ins registered, the test's thread
/// attached, and a scene object "SdkListener" whose <see cref="SdkListener"/> records the callbacks it gets.
/// </summary>
public sealed class SdkDevice : IDisposable
{
    public const string ListenerName = "SdkListener";

    public SdkDevice(RuntimePlatform platform = RuntimePlatform.Android)
    {
        App = new TestApp(platform);
        Sdk = new QVSDKStandIn(new DeviceSettings { DataFolder = Path.Combine(App.Root, "Device"), DeviceId = "device-1" });
        Tools = new QuarvelToolsStandIn();
        DeviceClasses.Register(Sdk);
        DeviceClasses.Register(Tools);
        JavaVM.AttachCurrentThread();
        Listener = new SceneObject(ListenerName).AddComponent<SdkListener>();
    }

    public TestApp App { get; }

    public QVSDKStandIn Sdk { get; }

    public QuarvelToolsStandIn Tools { get; }

    public SdkListener Listener { get; }

    /// <summary>Runs frames until the listener has <paramref name="count"/> callbacks; they are delivered by the frame loop.</summary>
    public IReadOnlyList<SdkListener.Received> WaitForCallbacks(int count)
    {
        Sdk.FlushMessages();
        Assert.True(App.RunUntil(() => Listener.Callbacks.Count >= count, maxFrames: 10),
            $"Expected {count} callbacks, got: {string.Join(", ", Listener.Callbacks)}");
        return Listener.Callbacks;
    }

    public void Dispose()
    {
        Sdk.Dispose();
        Tools.Dispose();
        App.Dispose();
    }
}
