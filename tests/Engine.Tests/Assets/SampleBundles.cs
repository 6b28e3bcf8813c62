using System.Buffers.Binary;
using System.Numerics;
using Engine.Assets;
using Engine.Assets.Format;
using Engine.UI;

namespace Engine.Tests.Assets;

/// <summary>Small bundles written with the engine's own writer, and byte surgery for damaged ones.</summary>
internal static class SampleBundles
{
    public const string TextureName = "LoadHotfixTex";
    public const string TextName = "greeting";
    public const string GreetingText = "héllo, 世界";

    public static readonly string[] SpriteNames = { "loading_hotfix", "logo", "loading_jindudi", "loading_jindudi1" };

    /// <summary>A 16×8 texture whose pixel i holds (i, 2i, 3i, 255), so any shuffle shows.</summary>
    public static Texture2D Texture(string name = TextureName)
    {
        var rgba = new byte[16 * 8 * 4];
        for (var i = 0; i < 16 * 8; i++)
        {
            rgba[i * 4] = (byte)i;
            rgba[i * 4 + 1] = (byte)(2 * i);
            rgba[i * 4 + 2] = (byte)(3 * i);
            rgba[i * 4 + 3] = 255;
        }

        return new Texture2D(name, 16, 8, rgba);
    }

    public static Sprite[] Sprites(Texture2D texture) => new[]
    {
        new Sprite(SpriteNames[0], texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), SpriteBorder.None),
        new Sprite(SpriteNames[1], texture, new Rect(8, 0, 4, 4), new Vector2(0, 1), SpriteBorder.None),
        new Sprite(SpriteNames[2], texture, new Rect(8, 4, 8, 4), new Vector2(0.5f, 0.5f), new SpriteBorder(2, 1, 2, 1)),
        new Sprite(SpriteNames[3], texture, new Rect(12, 0, 4, 4), new Vector2(0.25f, 0.75f), new SpriteBorder(1, 1, 1, 1)),
    };

    /// <summary>A bundle with the texture, its four sprites and a text asset.</summary>
    public static byte[] Ui(string bundleName = "loadhotfix/loadhotfix.ab")
    {
        var writer = new AssetBundleWriter(bundleName);
        var texture = Texture();
        writer.AddTexture(texture, Sprites(texture));
        writer.AddText(new TextAsset(TextName, System.Text.Encoding.UTF8.GetBytes(GreetingText)));
        return writer.ToBytes();
    }

    public static byte[] Manifest(string bundleName, params (string Bundle, string[] Dependencies)[] bundles)
    {
        var writer = new AssetBundleWriter(bundleName);
        writer.AddManifest(new AssetBundleManifest(AssetBundleManifest.DefaultAssetName,
            bundles.Select(b => (b.Bundle, (IReadOnlyList<string>)b.Dependencies))));
        return writer.ToBytes();
    }

    /// <summary>Sets the stored checksum to match the bytes, so that only the deeper checks can refuse them.</summary>
    public static byte[] Reseal(byte[] bytes)
    {
        var end = bytes.Length - 4;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(end), Crc32.Compute(bytes.AsSpan(0, end)));
        return bytes;
    }

    /// <summary>The offset of the first texture payload (its width field) in a bundle from <see cref="Ui"/>.</summary>
    public static int TexturePayloadOffset(byte[] bundle, string bundleName = "loadhotfix/loadhotfix.ab")
    {
        var offset = 12 + 2 + System.Text.Encoding.UTF8.GetByteCount(bundleName) + 4;
        offset += 2 + TextureName.Length + 1 + 4;
        offset += 2 + TextName.Length + 1 + 4;
        return offset;
    }
}
