using QVGameFramework.Core;

namespace QVGameFrameworkV3.Core;

/// <summary>
/// The version 3 log helper, used through its static members. <see cref="ShowLog"/> switches only
/// <see cref="Log"/>; warnings and errors are always written.
/// </summary>
public class QVGFHelper : GenericSingleton<QVGFHelper>
{
    /// <summary>When false, <see cref="Log"/> writes nothing. The ad policy sets it from its debug flag.</summary>
    public static bool ShowLog;

    /// <summary>The tagged line to the engine's information log while <see cref="ShowLog"/> is set.</summary>
    public static void Log(string tag, string str)
    {
        if (ShowLog)
        {
            Engine.Logging.Log.Info(FrameworkLogLine.Now(tag, str));
        }
    }

    /// <summary>The tagged line to the engine's warning log, always.</summary>
    public static void LogWarning(string tag, string str) => Engine.Logging.Log.Warning(FrameworkLogLine.Now(tag, str));

    /// <summary>The tagged line to the engine's error log, always.</summary>
    public static void LogError(string tag, string str) => Engine.Logging.Log.Error(FrameworkLogLine.Now(tag, str));
}
