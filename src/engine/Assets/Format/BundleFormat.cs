using System.Numerics;
using Engine.UI;

namespace Engine.Assets.Format;

/// <summary>Constants and shared checks of the bundle file format (see BundleFormat.md).</summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "GSAB"u8;

    public const ushort Version = 1;

    /// <summary>Magic, version, flags and the total length.</summary>
    public const int FixedHeaderSize = 12;

    public const int TrailerSize = 4;

    public const int MaxNameBytes = 1024;

    public const int MaxTextureSide = 8192;

    /// <summary>Upper bound of a whole bundle file; also what one read may allocate.</summary>
    public const int MaxBundleBytes = 1 << 30;

    /// <summary>
    /// Deflate cannot expand data by more than about 1032 to 1, so a texture whose pixel bytes exceed
    /// this many times its compressed size is a lie, refused before anything is allocated for it.
    /// </summary>
    public const int MaxDeflateRatio = 1100;

    public const byte PixelsRgba8Deflate = 1;

    /// <summary>Name bytes, kind, payload length.</summary>
    public const int MinTableEntrySize = 2 + 1 + 4;

    /// <summary>Name bytes plus ten 32-bit floats.</summary>
    public const int MinSpriteSize = 2 + 10 * 4;

    /// <summary>Name bytes plus the dependency count.</summary>
    public const int MinManifestBundleSize = 2 + 4;

    /// <summary>Why a sprite cut does not fit its texture, or null when it does.</summary>
    public static string? SpriteProblem(int textureWidth, int textureHeight, string name, Rect rect, Vector2 pivot, SpriteBorder border)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "a sprite has an empty name";
        }

        float[] values = { rect.X, rect.Y, rect.Width, rect.Height, pivot.X, pivot.Y, border.Left, border.Bottom, border.Right, border.Top };
        if (values.Any(v => !float.IsFinite(v)))
        {
            return $"sprite '{name}' has a value that is not a finite number";
        }

        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return $"sprite '{name}' needs a positive size, got {rect.Width}x{rect.Height}";
        }

        if (rect.X < 0 || rect.Y < 0 || rect.Right > textureWidth || rect.Bottom > textureHeight)
        {
            return $"sprite '{name}' ({rect.X}, {rect.Y}, {rect.Width}x{rect.Height}) lies outside its {textureWidth}x{textureHeight} texture";
        }

        if (border.Left < 0 || border.Bottom < 0 || border.Right < 0 || border.Top < 0
            || border.Left + border.Right > rect.Width || border.Bottom + border.Top > rect.Height)
        {
            return $"sprite '{name}' has borders ({border.Left}, {border.Bottom}, {border.Right}, {border.Top}) that do not fit its {rect.Width}x{rect.Height} region";
        }

        return null;
    }
}
