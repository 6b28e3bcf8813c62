using Engine.Native;

namespace QUARVEL.HotUpdate;

// The launcher's own way to the native SDK: device identifier, internal storage path and analytics events,
// each event going to both analytics channels. The desktop profile has no SDK class and answers itself.
public partial class HotUpdateManager
{
    private const string SdkClassName = "com.vrnx.sdk.base.QVSDK";
    private const string TGAEventCode = "TGE";
    private const string AmazonKDSEventCode = "AoDE";

    private static CachedJavaClass? androidClass;

    /// <summary>The SDK's class handle on Android, after attaching the calling thread; null on other platforms.</summary>
    internal static JavaClass? getAndroidJavaClass() => JavaClassAccess.Get(ref androidClass, SdkClassName);

    /// <summary>The device identifier, asked anew at every call.</summary>
    public static string getDeviceID()
    {
        var sdk = getAndroidJavaClass();
        if (sdk == null)
        {
            return DesktopNativeProfile.DeviceId();
        }

        return sdk.CallStatic<string>("gDID") ?? string.Empty;
    }

    /// <summary>The app's internal storage folder, without a final "/"; callers append "/" and a file name.</summary>
    /// <exception cref="InvalidOperationException">The SDK answered no path.</exception>
    public static string GetInternalPath()
    {
        var sdk = getAndroidJavaClass();
        if (sdk == null)
        {
            return DesktopNativeProfile.InternalPath();
        }

        var path = sdk.CallStatic<string>("GInPth");
        if (string.IsNullOrEmpty(path))
        {
            // An empty path would put the launcher's files under the file system's root.
            throw new InvalidOperationException($"{SdkClassName}.GInPth answered no internal storage path.");
        }

        return path;
    }

    /// <summary>Sends an event to the first analytics channel ("TGE"); <paramref name="eventProperties"/> is a JSON object text or "".</summary>
    public static void TGAEvent(string eventName, string eventProperties) =>
        SendToChannel(TGAEventCode, eventName, eventProperties);

    /// <summary>Sends an event to the second analytics channel ("AoDE"); <paramref name="eventProperties"/> is a JSON object text or "".</summary>
    public static void AmazonKDSEvent(string eventName, string eventProperties) =>
        SendToChannel(AmazonKDSEventCode, eventName, eventProperties);

    /// <summary>Sends an event without properties to both channels.</summary>
    public static void SendEvent(string eventStr)
    {
        TGAEvent(eventStr, string.Empty);
        AmazonKDSEvent(eventStr, string.Empty);
    }

    /// <summary>Sends an event to both channels with one text property per name that has a value.</summary>
    public static void SendEvent(string eventStr, string[] keyProperty, string[] valueProperty)
    {
        var properties = HotStringToJson.ToJson(keyProperty, valueProperty, true);
        TGAEvent(eventStr, properties);
        AmazonKDSEvent(eventStr, properties);
    }

    internal static void SendStartDownloadDllEvent(string dllName) =>
        SendEvent("gga_dll", new[] { "file" }, new[] { dllName });

    internal static void SendSuccessDownloadDllEvent(string dllName) =>
        SendEvent("gga_dll_success", new[] { "file" }, new[] { dllName });

    internal static void SendFailDownloadDllEvent(string dllName, string failInfo) =>
        SendEvent("gga_dll_fail", new[] { "file", "error" }, new[] { dllName, failInfo });

    internal static void SendTimeOutDownloadDllEvent(string dllName) =>
        SendEvent("gga_dll_time_out", new[] { "file" }, new[] { dllName });

    /// <summary>Kept for the game code; writes nothing.</summary>
    public static void DebugLog(string tag, string str)
    {
    }

    /// <summary>Kept for the game code; writes nothing.</summary>
    public static void QVDebugLog(string content)
    {
    }

    private static void SendToChannel(string methodCode, string eventName, string eventProperties)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            throw new ArgumentException("An analytics event needs a name such as \"gga_dll\".", nameof(eventName));
        }

        if (eventProperties == null)
        {
            throw new ArgumentNullException(nameof(eventProperties),
                $"Event {eventName} needs a properties text: a JSON object text, or \"\" for an event without properties.");
        }

        var sdk = getAndroidJavaClass();
        if (sdk == null)
        {
            DesktopNativeProfile.LogEvent(methodCode, eventName, eventProperties);
            return;
        }

        sdk.CallStatic(methodCode, eventName, eventProperties);
    }
}
