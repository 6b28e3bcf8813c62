using System.Globalization;

namespace QVGameFramework.Core;

/// <summary>The line both editions' log helpers write: local time, tag, " : ", text.</summary>
internal static class FrameworkLogLine
{
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss ";

    public static string Format(DateTime localTime, string? tag, string? text) =>
        localTime.ToString(TimeFormat, CultureInfo.InvariantCulture) + tag + " : " + text;

    public static string Now(string? tag, string? text) => Format(DateTime.Now, tag, text);
}
