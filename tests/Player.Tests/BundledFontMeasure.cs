using System.Runtime.InteropServices;
using Engine.Window.Text;
using Raylib_cs;

namespace Player.Tests;

/// <summary>
/// Widths of lines in the window's UI font, measured the way the window renderer measures them (the
/// window library's text measure, at the drawn pixel size, no spacing), from glyph data rasterised on
/// the CPU so that no window is needed.
/// </summary>
internal static unsafe class BundledFontMeasure
{
    /// <summary>The width in pixels of <paramref name="text"/> drawn with the font's own glyphs at <paramref name="pixelSize"/>.</summary>
    /// <exception cref="InvalidOperationException">The font maps no glyph for a character of the text.</exception>
    public static float Width(string text, int pixelSize)
    {
        var file = File.ReadAllBytes(BundledFont.FilePath);
        var mapped = TrueTypeCmap.ReadCodepoints(file);
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Distinct().ToArray();
        var missing = codepoints.Where(c => Array.BinarySearch(mapped, c) < 0).Select(c => $"U+{c:X4}").ToArray();
        if (missing.Length > 0)
        {
            throw new InvalidOperationException($"the UI font has no glyph for {string.Join(", ", missing)} of \"{text}\"");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new InvalidOperationException($"the UI font could not be rasterised at {pixelSize} px");
        }

        // The measure falls back on a glyph's box only when it has no advance; the boxes are left empty.
        var boxes = (Rectangle*)NativeMemory.AllocZeroed((nuint)codepoints.Length, (nuint)sizeof(Rectangle));
        try
        {
            var font = new Font { BaseSize = pixelSize, GlyphCount = codepoints.Length, Glyphs = glyphs, Recs = boxes };
            return Raylib.MeasureTextEx(font, text, pixelSize, 0).X;
        }
        finally
        {
            NativeMemory.Free(boxes);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
