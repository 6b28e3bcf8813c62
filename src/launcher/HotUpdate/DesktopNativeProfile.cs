using Engine.App;
using Engine.Logging;

namespace QUARVEL.HotUpdate;

/// <summary>
/// What the launcher's native calls answer where there is no SDK class (the desktop profile): the engine's
/// device identifier, the persistent folder as internal storage, and events written to the engine log.
/// </summary>
internal static class DesktopNativeProfile
{
    public static string DeviceId() => AppInfo.DeviceUniqueIdentifier;

    /// <summary>The persistent folder, created, without a final separator.</summary>
    public static string InternalPath() => Path.TrimEndingDirectorySeparator(AppInfo.PersistentDataPath);

    /// <summary>One info line per channel: the method code, the event name and its properties when it has any.</summary>
    public static void LogEvent(string methodCode, string eventName, string eventProperties) =>
        Log.Info(eventProperties.Length == 0 ? $"{methodCode} {eventName}" : $"{methodCode} {eventName} {eventProperties}");
}
