namespace QVGameFrameworkV3.Ads;

/// <summary>
/// Reads the rule table's "#"-separated lists (countries, show/skip patterns) in place, empty parts
/// left out, so a decision splits nothing and allocates nothing however long the table is.
/// </summary>
internal static class HashList
{
    private const char Separator = '#';

    public static int Count(ReadOnlySpan<char> list)
    {
        var count = 0;
        foreach (var range in list.Split(Separator))
        {
            if (!list[range].IsEmpty)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The non-empty part at <paramref name="index"/> (0-based), or an empty span past the end.</summary>
    public static ReadOnlySpan<char> At(ReadOnlySpan<char> list, int index)
    {
        foreach (var range in list.Split(Separator))
        {
            var part = list[range];
            if (part.IsEmpty)
            {
                continue;
            }

            if (index-- == 0)
            {
                return part;
            }
        }

        return ReadOnlySpan<char>.Empty;
    }

    /// <summary>Whether a part equals <paramref name="value"/> exactly (ordinal, untrimmed).</summary>
    public static bool Contains(ReadOnlySpan<char> list, ReadOnlySpan<char> value)
    {
        if (value.IsEmpty)
        {
            return false;
        }

        foreach (var range in list.Split(Separator))
        {
            if (list[range].SequenceEqual(value))
            {
                return true;
            }
        }

        return false;
    }
}
