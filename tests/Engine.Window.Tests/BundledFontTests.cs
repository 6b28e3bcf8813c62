/*
 * Checks the shipped font file and the reader that lists the code points of a font's cmap table.
 * Two theories look characters up in Shipped, the set read from the real file, and the licence
 * test reads a text file from the same folder. The remaining tests feed
 * TrueTypeCmap.ReadCodepoints bytes held in memory. For those, FontWith wraps a cmap table in a
 * font that has no other table, and U16 and U32 write the big-endian numbers TrueType uses.
 */
using System.Buffers.Binary;
using Engine.Window.Text;

namespace Engine.Window.Tests;

public class BundledFontTests
{
    /// <summary>Everything the loading screen shows, in all its languages.</summary>
    public static readonly TheoryData<string> LoadingScreenTexts = new()
    {
        "检查更新...", "更新中...(100%)",
        "Checking for updates...", "Updating...(100%)",
        "Buscando actualizaciones...", "Actualizando...(100%)",
        "Verificando atualizações...", "Atualizando...(100%)",
        "アップデートを確認中...", "更新中...（100%）",
        "업데이트 확인 중...", "업데이트 중...(100%)",
        "Auf Aktualisierungen prüfen...", "Aktualisieren... (100%)",
        "Recherche de mises à jour...", "Mise à jour... (100%)",
    };

    /// <summary>
    /// Read on first use and then shared by the cases. An eager read that threw would fail the type
    /// initialiser, and with it the tests that never touch the shipped file.
    /// </summary>
    private static readonly Lazy<HashSet<int>> Shipped = new(() =>
        TrueTypeCmap.ReadCodepoints(File.ReadAllBytes(BundledFont.FilePath)).ToHashSet());

    [Theory]
    [MemberData(nameof(LoadingScreenTexts))]
    public void The_shipped_font_has_every_character_of_the_loading_screen(string text)
    {
        // Runes, not chars, so a surrogate pair is looked up as one code point.
        var missing = text.EnumerateRunes().Where(r => !Shipped.Value.Contains(r.Value)).Select(r => $"U+{r.Value:X4}");
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(0x20, 0x7E)] // printable ASCII
    [InlineData(0xC0, 0xFF)] // Latin-1 letters
    [InlineData(0x100, 0x17F)] // Latin Extended-A (where some CJK fonts have gaps)
    [InlineData(0x30A1, 0x30F6)] // katakana
    [InlineData(0x3041, 0x3096)] // hiragana
    [InlineData(0xFF01, 0xFF5E)] // full-width forms, brackets included
    public void The_shipped_font_covers_whole_ranges(int first, int last)
    {
        // The + 1 makes both ends inclusive: 0x20 to 0x7E is 95 characters.
        var missing = Enumerable.Range(first, last - first + 1).Where(c => !Shipped.Value.Contains(c)).Select(c => $"U+{c:X4}");
        Assert.Empty(missing);
    }

    [Fact]
    public void The_font_ships_with_its_licence()
    {
        var licence = File.ReadAllText(Path.Combine(Path.GetDirectoryName(BundledFont.FilePath)!, "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
    }

    [Fact]
    public void Full_repertoire_maps_are_read_beyond_the_basic_plane()
    {
        // A font with only a format 12 map: U+0041-U+0043 and U+1F600.
        var cmap = new List<byte>();
        // Version 0, one subtable, platform 3 with encoding 10 (Windows, full Unicode), found at
        // offset 12: 4 header bytes plus this 8-byte record.
        cmap.AddRange([.. U16(0), .. U16(1), .. U16(3), .. U16(10), .. U32(12)]);
        // Format 12, a reserved field, the length (16 header bytes and two 12-byte groups make
        // 40), language 0, two groups.
        cmap.AddRange([.. U16(12), .. U16(0), .. U32(16 + 2 * 12), .. U32(0), .. U32(2)]);
        // A group is first code point, last code point, first glyph. These three characters take
        // glyphs 1 to 3, so the next group starts at 4.
        cmap.AddRange([.. U32(0x41), .. U32(0x43), .. U32(1)]);
        cmap.AddRange([.. U32(0x1F600), .. U32(0x1F600), .. U32(4)]);

        Assert.Equal([0x41, 0x42, 0x43, 0x1F600], TrueTypeCmap.ReadCodepoints(FontWith(cmap.ToArray())));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x50, 0x4B, 3, 4, 0, 0, 0, 0, 0, 0, 0, 0 })] // a zip archive
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, (byte)'c', (byte)'m', (byte)'a', (byte)'p' })] // truncated directory
    public void Bytes_that_are_not_a_usable_font_are_refused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => TrueTypeCmap.ReadCodepoints(bytes));

    [Fact]
    public void A_table_pointing_outside_the_file_is_refused()
    {
        var font = FontWith(new byte[8]);
        // The directory record starts at 12 and its offset field comes 8 bytes in, after tag and
        // checksum. The font is only 36 bytes long, so 4000 is far outside.
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 8), 4000);
        Assert.Throws<InvalidDataException>(() => TrueTypeCmap.ReadCodepoints(font));
    }

    /// <summary>
    /// The table lands at offset 28, after the 12-byte header and one 16-byte directory record. Its
    /// checksum stays 0, so the tests rely on the reader not verifying it.
    /// </summary>
    private static byte[] FontWith(byte[] cmap)
    {
        var header = new List<byte>();
        header.AddRange([.. U32(0x00010000), .. U16(1), .. U16(16), .. U16(0), .. U16(0)]);
        header.AddRange([.. "cmap"u8.ToArray(), .. U32(0), .. U32(12 + 16), .. U32((uint)cmap.Length)]);
        header.AddRange(cmap);
        return header.ToArray();
    }

    private static byte[] U16(ushort value)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(bytes, value);
        return bytes;
    }

    private static byte[] U32(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        return bytes;
    }
}
