using Engine.App;
using Engine.Native;

namespace QVSupportScript.DataTester;

/// <summary>
/// The device's A/B-test and analytics SDK: start, pull the A/B configurations, read one value by key (or the
/// default given), read all of them as one text, send events, set event and profile properties, show the
/// floating button, read the ssid. Each operation is one static call on the Java class, returning what it
/// returns; booleans cross as 1 or 0. Off Android, where there is no class, each call fails with
/// <see cref="PlatformNotSupportedException"/>. Any thread may call.
/// </summary>
public static class QVDataTestWrapper
{
    private const string JavaClassName = "com.quarvel.datatester.DataTesterHelper";

    private static CachedJavaClass? androidClass;

    public static void Init(string appid, string channel, bool logEnable) =>
        Require().CallStatic("init", appid, channel, logEnable ? 1 : 0);

    public static void PullAbTestConfigs() => Require().CallStatic("pullAbTestConfigs");

    public static string? GetAbConfigToString(string key, string defValue = "") =>
        Require().CallStatic<string>("getAbConfigToString", key, defValue);

    public static int GetAbConfigToInt(string key, int defValue = 0) =>
        Require().CallStatic<int>("getAbConfigToInt", key, defValue);

    public static double GetAbConfigToDouble(string key, double defValue = 0.0) =>
        Require().CallStatic<double>("getAbConfigToDouble", key, defValue);

    public static void SetFloatingButtonVisible(bool enbale) =>
        Require().CallStatic("setFloatingButtonVisible", enbale ? 1 : 0);

    /// <summary>Sends an event; the properties text goes unchanged, in the form agreed with the SDK.</summary>
    public static void OnEventV3(string eventName, string eventProperties = "") =>
        Require().CallStatic("onEventV3", eventName, eventProperties);

    /// <summary>Properties sent with every later event.</summary>
    public static void SetHeaderInfo(string publicProperties) => Require().CallStatic("setHeaderInfo", publicProperties);

    public static void ProfileSet(string userProperties) => Require().CallStatic("profileSet", userProperties);

    public static void ProfileSetOnce(string userProperties) => Require().CallStatic("profileSetOnce", userProperties);

    /// <summary>All current A/B configurations as one text.</summary>
    public static string? GetAllAbTestConfigs() => Require().CallStatic<string>("getAllAbTestConfigs");

    public static string? GetSsid() => Require().CallStatic<string>("getSsid");

    private static JavaClass? getAndroidJavaClass() => JavaClassAccess.Get(ref androidClass, JavaClassName);

    private static JavaClass Require() =>
        getAndroidJavaClass() ?? throw new PlatformNotSupportedException(
            $"{nameof(QVDataTestWrapper)} calls the Java class {JavaClassName}, which only the Android profile has; this platform is {AppInfo.Platform}.");
}
