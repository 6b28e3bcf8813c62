using System.Globalization;

namespace FaultInjection;

/// <summary>The single byte ranges the loopback servers answer: "bytes=A-B" (B past the end is clipped) and "bytes=A-".</summary>
public static class RangeHeader
{
    private const string Unit = "bytes=";

    /// <summary>False for lists, suffix ranges, a start at or past <paramref name="length"/> and an end before the start.</summary>
    public static bool TryParse(string header, long length, out long from, out long to)
    {
        from = to = 0;
        if (!header.StartsWith(Unit, StringComparison.Ordinal) || header.Contains(','))
        {
            return false;
        }

        var parts = header[Unit.Length..].Split('-');
        if (parts.Length != 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from) ||
            from >= length)
        {
            return false;
        }

        to = length - 1;
        if (parts[1].Length > 0)
        {
            if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var end) || end < from)
            {
                return false;
            }

            to = Math.Min(end, length - 1);
        }

        return true;
    }
}
