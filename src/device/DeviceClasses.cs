using Device.DataTester;
using Device.Helpshift;
using Device.Mmkv;
using Device.Sdk;
using Device.StandIns;
using Device.WebView;
using Engine.Native;

namespace Device;

/// <summary>
/// The wiring of the device's stand-ins into the native bridge. The player calls <see cref="RegisterAll"/>
/// when it starts on the Android profile; off that profile the bridge shows no class, whatever is registered.
/// </summary>
public static class DeviceClasses
{
    // One factory per native class of the device, each registered under its own Java class name.
    private static readonly Func<DeviceSettings, NativeStandIn>[] StandInFactories =
    {
        settings => new QVSDKStandIn(settings),
        settings => new MMKVHelperStandIn(settings),
        _ => new QuarvelToolsStandIn(),
        _ => new HelpshiftHelperStandIn(),
        _ => new WebViewToolsStandIn(),
        _ => new DataTesterHelperStandIn(),
    };

    /// <summary>
    /// Creates every stand-in of the device and registers it, replacing earlier registrations of its name.
    /// Without settings the device keeps its data beside the app's persistent folder (<see cref="DeviceSettings.ForCurrentApp"/>).
    /// </summary>
    public static IReadOnlyList<NativeStandIn> RegisterAll(DeviceSettings? settings = null)
    {
        settings ??= DeviceSettings.ForCurrentApp();
        var standIns = StandInFactories.Select(create => create(settings)).ToArray();
        foreach (var standIn in standIns)
        {
            Register(standIn);
        }

        return standIns;
    }

    /// <summary>Registers one stand-in under its Java class name; an earlier one of that name is disposed.</summary>
    public static void Register(NativeStandIn standIn)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        var earlier = Find<NativeStandIn>(standIn.ClassName);
        JavaClassRegistry.Register(standIn);
        if (earlier != null && !ReferenceEquals(earlier, standIn))
        {
            earlier.Dispose();
        }
    }

    /// <summary>The registered stand-in of type <typeparamref name="T"/>, for scripting and reading its calls.</summary>
    public static T Get<T>() where T : NativeStandIn =>
        JavaClassRegistry.Registered.OfType<T>().SingleOrDefault()
        ?? throw new InvalidOperationException($"No stand-in of type {typeof(T).Name} is registered; call DeviceClasses.RegisterAll() first.");

    private static T? Find<T>(string className) where T : NativeStandIn =>
        JavaClassRegistry.Registered.OfType<T>().FirstOrDefault(s => s.ClassName == className);
}
