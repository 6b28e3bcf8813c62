using System.Buffers.Binary;

namespace Engine.Window.Text;

/// <summary>
/// Reads which code points a TrueType or OpenType font maps to glyphs, from its character map
/// (formats 4 and 12 of the Unicode subtables), so that the font is loaded with exactly those.
/// </summary>
public static class TrueTypeCmap
{
    /// <summary>The mapped code points in ascending order.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font with a Unicode character map.</exception>
    public static int[] ReadCodepoints(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            throw new InvalidDataException("Not a font file: too short for a table directory.");
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            throw new InvalidDataException($"Not a TrueType/OpenType font (tag 0x{version:X8}).");
        }

        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < tableCount; i++)
        {
            var record = Slice(font, 12 + i * 16, 16);
            if (record[..4].SequenceEqual("cmap"u8))
            {
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                return ReadCmap(Slice(font, offset, length));
            }
        }

        throw new InvalidDataException("The font has no character map (cmap table).");
    }

    private static int[] ReadCmap(ReadOnlySpan<byte> cmap)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(Slice(cmap, 2, 2));
        var best = -1;
        var bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var record = Slice(cmap, 4 + i * 8, 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(Slice(cmap, offset, 2));
            // Full-repertoire subtables (format 12) beat the basic-plane ones (format 4).
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 2,
                (3, 1, 4) or (0, 3, 4) or (0, 0, 4) or (0, 1, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("The font's character map has no Unicode subtable of format 4 or 12.");
        }

        var codepoints = new SortedSet<int>();
        var subtable = cmap[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(subtable) == 12)
        {
            ReadFormat12(subtable, codepoints);
        }
        else
        {
            ReadFormat4(subtable, codepoints);
        }

        return codepoints.ToArray();
    }

    private static void ReadFormat4(ReadOnlySpan<byte> table, SortedSet<int> codepoints)
    {
        var segments = BinaryPrimitives.ReadUInt16BigEndian(Slice(table, 6, 2)) / 2;
        var ends = 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(Slice(table, ends + s * 2, 2));
            int start = BinaryPrimitives.ReadUInt16BigEndian(Slice(table, starts + s * 2, 2));
            var delta = BinaryPrimitives.ReadInt16BigEndian(Slice(table, deltas + s * 2, 2));
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(Slice(table, rangeOffsets + s * 2, 2));
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(Slice(table, at, 2));
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    codepoints.Add(c);
                }
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> table, SortedSet<int> codepoints)
    {
        var groups = BinaryPrimitives.ReadUInt32BigEndian(Slice(table, 12, 4));
        for (var g = 0; g < groups; g++)
        {
            var group = Slice(table, 16 + g * 12, 12);
            var start = BinaryPrimitives.ReadUInt32BigEndian(group);
            var end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            var glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            if (end < start || end > 0x10FFFF)
            {
                throw new InvalidDataException($"Character map group {start:X}-{end:X} is out of range.");
            }

            for (var c = start; c <= end; c++)
            {
                if (glyph + (c - start) != 0)
                {
                    codepoints.Add((int)c);
                }
            }
        }
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset > data.Length - length)
        {
            throw new InvalidDataException("The font's tables point outside the file.");
        }

        return data.Slice(offset, length);
    }
}
