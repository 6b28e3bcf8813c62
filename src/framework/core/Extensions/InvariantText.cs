using System.Globalization;

namespace QVGameFramework.Core;

/// <summary>The conversions both editions' extension helpers offer, in the invariant culture.</summary>
internal static class InvariantText
{
    public static bool IntTryParse(string? s, out int result) =>
        int.TryParse(s, NumberStyles.Any, CultureInfo.InvariantCulture, out result);

    public static string DateTimeNowToString(string fomart) =>
        DateTime.Now.ToString(fomart, CultureInfo.InvariantCulture);

    public static string[] StringSplitRemoveEmptyEntries(string src, string[] separator)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(separator);
        return src.Split(separator, StringSplitOptions.RemoveEmptyEntries);
    }
}
