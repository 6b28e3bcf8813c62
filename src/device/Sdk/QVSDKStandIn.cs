using Device.StandIns;
using Engine.Native;

namespace Device.Sdk;

/// <summary>
/// The device's SDK class "com.vrnx.sdk.base.QVSDK": static methods named by short method codes, exactly
/// those of <see cref="QVSDKManifest.Sdk"/>. Methods with a behaviour of their own are declared in the parts
/// of this class by family; every other one answers a default of its result kind (0, 0.0 or an empty text).
/// Asynchronous answers go, from the stand-in's own thread, to the scene object and method registered for
/// their callback kind; a second registration for a kind replaces the first.
/// </summary>
public sealed partial class QVSDKStandIn : NativeStandIn
{
    public const string JavaClassName = "com.vrnx.sdk.base.QVSDK";

    /// <summary>The SDK version the stand-in reports unless told another.</summary>
    public const string DefaultVersion = "3.7.16";

    private readonly DeviceIdentity identity;
    private readonly AnalyticsLog analytics;
    private readonly Dictionary<string, Delegate> behaviours = new(StringComparer.Ordinal);

    /// <param name="settings">The device's folder and fixed identifier; null takes <see cref="DeviceSettings.ForCurrentApp"/>.</param>
    public QVSDKStandIn(DeviceSettings? settings = null)
        : base(JavaClassName)
    {
        Settings = settings ?? DeviceSettings.ForCurrentApp();
        identity = new DeviceIdentity(Settings);
        analytics = new AnalyticsLog(Settings.DataFolder);
        On("sbUCBFns", (int kind, string objectName, string method) => Subscribe(kind, objectName, method));
        On("getSDKVersion", () => InstalledVersion);
        DefineLauncherMethods();
        DefineAdMethods();
        DefinePurchaseMethods();
        DefineLoginMethods();
        DefineRemoteDataMethods();
        DefineLeaderboardMethods();
        DefineDeviceMethods();
        DeclareManifest();
    }

    public DeviceSettings Settings { get; }

    /// <summary>The app's internal storage folder on this device, without a final separator.</summary>
    public string InternalPath => Path.Combine(Settings.DataFolder, "files");

    /// <summary>The file where the device keeps its generated identifier.</summary>
    public string DeviceIdPath => identity.FilePath;

    /// <summary>The analytics log: one JSON line per event and channel.</summary>
    public string AnalyticsLogPath => analytics.FilePath;

    /// <summary>What "getSDKVersion" answers; null answers a Java null.</summary>
    public string? InstalledVersion { get; set; } = DefaultVersion;

    /// <summary>The scene object and method registered for each callback kind.</summary>
    public IReadOnlyDictionary<int, CallbackTarget> Registrations => CallbackRoutes;

    /// <summary>Sends a callback of <paramref name="kind"/> with its one text, from the own thread; dropped when the kind has no registration.</summary>
    public void Answer(int kind, string text) => SendCallback(kind, text);

    /// <summary>A registration is refused when it lacks a name, so no later callback of its kind can fail for it.</summary>
    private void Subscribe(int kind, string objectName, string method)
    {
        var missing = (string.IsNullOrEmpty(objectName), string.IsNullOrEmpty(method)) switch
        {
            (true, true) => "a scene object name and a method name",
            (true, false) => "a scene object name",
            (false, true) => "a method name",
            _ => null,
        };
        if (missing != null)
        {
            throw new ArgumentException($"The registration for callback kind {kind} lacks {missing}.");
        }

        RouteCallback(kind, objectName, method);
    }

    /// <summary>Gives a method of the manifest its behaviour; the body's types must be the manifest's.</summary>
    private void On(string code, Delegate body)
    {
        var signature = JavaSignature.Of(body.Method.GetParameters().Select(p => p.ParameterType), body.Method.ReturnType);
        behaviours.Add(code + signature, body);
    }

    private void DeclareManifest()
    {
        foreach (var method in QVSDKManifest.Sdk)
        {
            if (behaviours.Remove(method.Code + method.Signature, out var body))
            {
                DefineStatic(method.Code, body);
            }
            else
            {
                var answer = DefaultAnswer(method.Result);
                DefineStatic(method.Code, method.Arguments, method.Result, _ => answer);
            }
        }

        if (behaviours.Count > 0)
        {
            throw new InvalidOperationException(
                "The SDK stand-in gives behaviours to methods its manifest does not declare: " + string.Join(", ", behaviours.Keys));
        }
    }

    private static object? DefaultAnswer(Type result) =>
        result == typeof(void) ? null
        : result == typeof(string) ? string.Empty
        : Activator.CreateInstance(result);
}
