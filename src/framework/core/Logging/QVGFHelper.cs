using System.Globalization;
using Engine.Logging;

namespace QVGameFramework.Core;

/// <summary>
/// The first edition's log helper: tagged, time-stamped debug lines behind <see cref="ShowLog"/>.
/// Creating it makes the invariant culture the process default.
/// </summary>
public class QVGFHelper : MonoSingleton<QVGFHelper>
{
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0);

    /// <summary>Invoked at the end of every <see cref="Init"/>.</summary>
    public static Action? InitSucCallBack;

    /// <summary>When false, <see cref="DebugLog"/> writes nothing. Left to the game code to set.</summary>
    public static bool ShowLog;

    /// <summary>Writes the tagged line to the engine's information log while <see cref="ShowLog"/> is set.</summary>
    public static void DebugLog(string tag, string str)
    {
        if (ShowLog)
        {
            Log.Info(FrameworkLogLine.Now(tag, str));
        }
    }

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to now in UTC.</summary>
    public static long GetCurUtcSecLong() => SecondsSince1970(DateTime.UtcNow);

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to the local time now (so it includes the zone's offset).</summary>
    public static long GetCurSecLong() => SecondsSince1970(DateTime.Now);

    /// <summary>The difference in seconds, rounded to the nearest whole second with ties to even.</summary>
    internal static long SecondsSince1970(DateTime time) =>
        (long)Math.Round((time - UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>Main thread: texts are parsed and formatted the same way on every device from here on.</summary>
    protected override void Init()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        Thread.CurrentThread.CurrentCulture = CultureInfo.InvariantCulture;
        Thread.CurrentThread.CurrentUICulture = CultureInfo.InvariantCulture;
        InitSucCallBack?.Invoke();
    }
}
