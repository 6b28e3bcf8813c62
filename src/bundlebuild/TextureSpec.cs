namespace BundleBuild;

/// <summary>
/// A texture from exactly one source: a PNG file (<see cref="Png"/>), a file of raw RGBA bytes
/// (<see cref="Raw"/>, with <see cref="Width"/> and <see cref="Height"/>), or pixels in memory
/// (<see cref="Pixels"/>, with the size; base64 in JSON). Rows run from the top.
/// </summary>
public sealed class TextureSpec : AssetSpec
{
    public string? Png { get; set; }

    public string? Raw { get; set; }

    public byte[]? Pixels { get; set; }

    public int? Width { get; set; }

    public int? Height { get; set; }

    public List<SpriteSpec> Sprites { get; set; } = new();
}
