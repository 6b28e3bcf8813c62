using System.Globalization;

namespace DevServer;

/// <summary>
/// The part of a file a "Range" header asks for: a closed range "bytes=A-B" (B past the end is cut to
/// the end), an open one "bytes=A-" or a suffix "bytes=-N". Headers that do not parse, list several
/// ranges or run backwards are ignored, so the whole file is sent, as HTTP allows.
/// </summary>
internal readonly record struct ByteRange(RangeKind Kind, long Start, long Count)
{
    private const string Unit = "bytes=";

    public static ByteRange Resolve(string? header, long fileLength)
    {
        var whole = new ByteRange(RangeKind.Whole, 0, fileLength);
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith(Unit, StringComparison.OrdinalIgnoreCase))
        {
            return whole;
        }

        var spec = header.AsSpan(Unit.Length).Trim();
        var dash = spec.IndexOf('-');
        if (dash < 0 || spec.Contains(','))
        {
            return whole;
        }

        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        var unsatisfiable = new ByteRange(RangeKind.Unsatisfiable, 0, 0);
        if (first.IsEmpty)
        {
            if (!TryParse(last, out var suffix))
            {
                return whole;
            }

            if (suffix == 0 || fileLength == 0)
            {
                return unsatisfiable;
            }

            var suffixStart = Math.Max(0, fileLength - suffix);
            return new ByteRange(RangeKind.Partial, suffixStart, fileLength - suffixStart);
        }

        if (!TryParse(first, out var start))
        {
            return whole;
        }

        var end = fileLength - 1;
        if (!last.IsEmpty)
        {
            if (!TryParse(last, out var lastByte) || lastByte < start)
            {
                return whole;
            }

            end = Math.Min(end, lastByte);
        }

        return start >= fileLength ? unsatisfiable : new ByteRange(RangeKind.Partial, start, end - start + 1);
    }

    private static bool TryParse(ReadOnlySpan<char> digits, out long value) =>
        long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
