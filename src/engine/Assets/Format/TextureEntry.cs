/*
 * Holds a checked texture in compressed form and builds its objects on request: CreateObjects
 * inflates the pixels into a new Texture2D and cuts the sprites from it, while CreateSubObject
 * remakes one sprite for an existing texture without inflating again. Deflate is the opposite
 * direction, producing the kind of stream that Inflate reads.
 */
using System.IO.Compression;

namespace Engine.Assets.Format;

/// <summary>A texture with its sprite cuts; the pixels stay compressed until the texture is loaded.</summary>
internal sealed class TextureEntry : BundleEntry
{
    private readonly ReadOnlyMemory<byte> compressedPixels;

    public TextureEntry(string name, int width, int height, IReadOnlyList<SpriteCut> sprites, ReadOnlyMemory<byte> compressedPixels)
        : base(name)
    {
        Width = width;
        Height = height;
        Sprites = sprites;
        this.compressedPixels = compressedPixels;
    }

    public int Width { get; }

    public int Height { get; }

    public IReadOnlyList<SpriteCut> Sprites { get; }

    public override Asset[] CreateObjects()
    {
        var texture = new Texture2D(Name, Width, Height, Inflate());
        var objects = new Asset[1 + Sprites.Count];
        objects[0] = texture;
        for (var i = 0; i < Sprites.Count; i++)
        {
            // Sprite i lands at index i + 1 because the texture takes 0; CreateSubObject reverses
            // that shift, so the two must change together.
            objects[i + 1] = CreateSprite(Sprites[i], texture);
        }

        return objects;
    }

    public override Asset CreateSubObject(int index, Asset main) => CreateSprite(Sprites[index - 1], (Texture2D)main);

    public static byte[] Deflate(ReadOnlySpan<byte> rgba)
    {
        using var output = new MemoryStream();
        // Disposing the DeflateStream writes its final block, so it has to close before ToArray;
        // leaveOpen keeps the output usable afterwards.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(rgba);
        }

        return output.ToArray();
    }

    private static Sprite CreateSprite(SpriteCut cut, Texture2D texture) => new(cut.Name, texture, cut.Rect, cut.Pivot, cut.Border);

    /// <summary>Inflates into exactly width × height × 4 bytes; a stream that is shorter, longer or broken is refused.</summary>
    private byte[] Inflate()
    {
        // BundleReader limits both sides to 8192, so for parsed textures this int product does not
        // overflow.
        var pixels = new byte[Width * Height * 4];
        try
        {
            using var input = new MemoryStream(compressedPixels.ToArray(), writable: false);
            using var deflate = new DeflateStream(input, CompressionMode.Decompress);
            deflate.ReadExactly(pixels);
            // ReadExactly stops once the array is full, so one further read is needed to notice
            // surplus data; 0 means the stream ended there.
            Span<byte> probe = stackalloc byte[1];
            if (deflate.Read(probe) != 0)
            {
                throw new BundleFormatException($"texture '{Name}': the pixel data holds more than {pixels.Length} bytes");
            }
        }
        catch (EndOfStreamException)
        {
            throw new BundleFormatException($"texture '{Name}': the pixel data holds fewer than {pixels.Length} bytes");
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException($"texture '{Name}': the pixel data is not a valid deflate stream ({e.Message})");
        }

        return pixels;
    }
}
