using Raylib_cs;

namespace Engine.Window.Text;

/// <summary>
/// The UI font rasterised at the pixel sizes the window draws, so that text is drawn at its own size
/// instead of scaled from another. Loaded with exactly the code points the font file maps.
/// Needs an open window.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>Sizes kept at once; the least recently used one goes first.</summary>
    private const int MaxSizes = 12;

    private readonly byte[] fontFile;
    private readonly int[] codepoints;
    private readonly string fileType;
    private readonly Dictionary<int, (Font Font, long LastUse)> fonts = new();
    private long uses;

    public FontCache(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The UI font is missing at {path}; it ships in the Fonts folder next to Engine.Window.dll.", path);
        }

        fontFile = File.ReadAllBytes(path);
        codepoints = TrueTypeCmap.ReadCodepoints(fontFile);
        fileType = Path.GetExtension(path).ToLowerInvariant();
    }

    public IReadOnlyList<int> Codepoints => codepoints;

    /// <summary>The font rasterised at <paramref name="pixelSize"/> pixels a line.</summary>
    public Font Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        uses++;
        if (fonts.TryGetValue(pixelSize, out var cached))
        {
            fonts[pixelSize] = (cached.Font, uses);
            return cached.Font;
        }

        if (fonts.Count >= MaxSizes)
        {
            var oldest = fonts.MinBy(f => f.Value.LastUse);
            Raylib.UnloadFont(oldest.Value.Font);
            fonts.Remove(oldest.Key);
        }

        var font = Raylib.LoadFontFromMemory(fileType, fontFile, pixelSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            throw new InvalidOperationException($"The UI font could not be rasterised at {pixelSize} px.");
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[pixelSize] = (font, uses);
        return font;
    }

    public void Dispose()
    {
        foreach (var (font, _) in fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        fonts.Clear();
    }
}
