using System.Globalization;
using Engine.Logging;

namespace QUARVEL.Tools.Wrapper;

/// <summary>
/// Whether an installed SDK version is at least an asked one. Versions are dot-separated decimal parts,
/// optionally after a leading "v"; a part that one version lacks counts as 0.
/// </summary>
internal static class SdkVersionGate
{
    public static bool Meets(string? installed, string? asked)
    {
        var installedParts = WithoutPrefix(installed).Split('.');
        var askedText = WithoutPrefix(asked);
        var askedParts = askedText.Split('.');
        var count = Math.Max(installedParts.Length, askedParts.Length);
        for (var i = 0; i < count; i++)
        {
            // A missing part is 0: an installed "3.7" lacks what "3.7.4" added.
            if (!TryPart(installedParts, i, out var have) || !TryPart(askedParts, i, out var want))
            {
                Log.Error("-----isQVSDKVersionUpperEqual-----Invalid params on [isQVSDKVersionUpperEqual]:" + askedText);
                return false;
            }

            if (have != want)
            {
                return have > want;
            }
        }

        return true;
    }

    private static string WithoutPrefix(string? version)
    {
        // No version at all reads as the empty text, which is no number and so meets nothing.
        var text = version ?? string.Empty;
        return text.StartsWith('v') ? text[1..] : text;
    }

    private static bool TryPart(string[] parts, int index, out int value)
    {
        if (index >= parts.Length)
        {
            value = 0;
            return true;
        }

        return int.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}
