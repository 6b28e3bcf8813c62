/*
 * Collects named assets and turns them into one bundle file. The Add methods check their input and
 * encode it at once into a payload, which joins a shared list only as the last step, so a refused
 * asset leaves the list as it was. ToBytes then lays out the bundle name, a table of names, kinds
 * and payload lengths, and the payloads in the same order, framed by a header and a checksum. It
 * does not change the list, so more assets can be added afterwards and the file built again.
 */
using Engine.Assets.Format;

namespace Engine.Assets;

/// <summary>
/// Writes assets into the bytes of one bundle (the format <see cref="AssetBundle.LoadFromMemory"/>
/// reads; see BundleFormat.md). Assets keep the order in which they are added. Everything the reader
/// would refuse is refused here with an <see cref="ArgumentException"/>.
/// </summary>
public sealed class AssetBundleWriter
{
    /// <summary>
    /// Payloads are already encoded here, so changes made to a source object after its Add call do
    /// not reach the bundle.
    /// </summary>
    private readonly List<(string Name, BundleAssetKind Kind, byte[] Payload)> assets = new();

    public AssetBundleWriter(string bundleName)
    {
        BundleByteWriter.CheckName(bundleName, "bundle");
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>
    /// Builds a new array on each read, so a caller that loops should keep the result.
    /// </summary>
    public IReadOnlyList<string> AssetNames => assets.Select(a => a.Name).ToArray();

    /// <summary>Adds a texture (pixels stored deflate-compressed) with the sprites cut from it, as its sub-assets.</summary>
    public void AddTexture(Texture2D texture, IEnumerable<Sprite>? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        CheckNewAsset(texture.Name);
        if (texture.Width > BundleFormat.MaxTextureSide || texture.Height > BundleFormat.MaxTextureSide)
        {
            throw new ArgumentException($"Texture '{texture.Name}' is {texture.Width}x{texture.Height}; bundles hold at most {BundleFormat.MaxTextureSide} pixels a side.", nameof(texture));
        }

        // Copied to a list because the count is written before the sprites, and a lazy sequence
        // should run only once.
        var cuts = (sprites ?? Enumerable.Empty<Sprite>()).ToList();
        var payload = new BundleByteWriter();
        payload.WriteUInt32((uint)texture.Width);
        payload.WriteUInt32((uint)texture.Height);
        payload.WriteByte(BundleFormat.PixelsRgba8Deflate);
        payload.WriteUInt32((uint)cuts.Count);
        // Sprite names have to be unique within their texture only; two textures may each hold a
        // sprite with the same name.
        var spriteNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var sprite in cuts)
        {
            ArgumentNullException.ThrowIfNull(sprite, nameof(sprites));
            BundleByteWriter.CheckName(sprite.Name, $"sprite of texture '{texture.Name}'");
            var problem = BundleFormat.SpriteProblem(texture.Width, texture.Height, sprite.Name, sprite.Rect, sprite.Pivot, sprite.Border);
            if (problem != null)
            {
                throw new ArgumentException($"Texture '{texture.Name}': {problem}.", nameof(sprites));
            }

            if (!spriteNames.Add(sprite.Name))
            {
                throw new ArgumentException($"Texture '{texture.Name}' has two sprites named '{sprite.Name}'.", nameof(sprites));
            }

            // Each sprite takes a 2-byte length, the name's UTF-8 bytes and ten 4-byte floats, so
            // a 4-byte name gives 2 + 4 + 40 = 46 bytes. The field order is part of the format;
            // note that the border goes left, bottom, right, top.
            payload.WriteName(sprite.Name);
            payload.WriteSingle(sprite.Rect.X);
            payload.WriteSingle(sprite.Rect.Y);
            payload.WriteSingle(sprite.Rect.Width);
            payload.WriteSingle(sprite.Rect.Height);
            payload.WriteSingle(sprite.Pivot.X);
            payload.WriteSingle(sprite.Pivot.Y);
            payload.WriteSingle(sprite.Border.Left);
            payload.WriteSingle(sprite.Border.Bottom);
            payload.WriteSingle(sprite.Border.Right);
            payload.WriteSingle(sprite.Border.Top);
        }

        var compressed = TextureEntry.Deflate(texture.Rgba);
        // The compressed length precedes the data because it cannot be worked out from width and
        // height.
        payload.WriteUInt32((uint)compressed.Length);
        payload.WriteBytes(compressed);
        assets.Add((texture.Name, BundleAssetKind.Texture, payload.ToArray()));
    }

    /// <summary>Adds a text asset; its bytes are stored as they are.</summary>
    public void AddText(TextAsset text)
    {
        ArgumentNullException.ThrowIfNull(text);
        CheckNewAsset(text.Name);
        assets.Add((text.Name, BundleAssetKind.Text, text.Bytes.ToArray()));
    }

    /// <summary>Adds a manifest; dependencies are stored as positions in its bundle list.</summary>
    public void AddManifest(AssetBundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        CheckNewAsset(manifest.Name);
        var bundles = manifest.GetAllAssetBundles();
        // Maps each name to its index in the list. For bundles [a, b] where b depends on a, the
        // entry for b holds its name, the count 1 and the index 0.
        var position = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < bundles.Length; i++)
        {
            BundleByteWriter.CheckName(bundles[i], "manifest bundle");
            position[bundles[i]] = i;
        }

        var payload = new BundleByteWriter();
        payload.WriteUInt32((uint)bundles.Length);
        foreach (var bundle in bundles)
        {
            var dependencies = manifest.GetDirectDependencies(bundle);
            payload.WriteName(bundle);
            payload.WriteUInt32((uint)dependencies.Length);
            foreach (var dependency in dependencies)
            {
                // The lookup finds every dependency, because the manifest's constructor refuses
                // one that is not in its list.
                payload.WriteUInt32((uint)position[dependency]);
            }
        }

        assets.Add((manifest.Name, BundleAssetKind.Manifest, payload.ToArray()));
    }

    /// <summary>The bundle file: header, asset table, payloads, checksum.</summary>
    public byte[] ToBytes()
    {
        var body = new BundleByteWriter();
        body.WriteName(BundleName);
        body.WriteUInt32((uint)assets.Count);
        foreach (var (name, kind, payload) in assets)
        {
            body.WriteName(name);
            body.WriteByte((byte)kind);
            body.WriteUInt32((uint)payload.Length);
        }

        foreach (var (_, _, payload) in assets)
        {
            body.WriteBytes(payload);
        }

        // The total covers the whole file including the checksum still to come, since it goes into
        // the header. Adding as long keeps a large body from overflowing int before the limit is
        // checked.
        var total = (long)BundleFormat.FixedHeaderSize + body.Length + BundleFormat.TrailerSize;
        if (total > BundleFormat.MaxBundleBytes)
        {
            throw new InvalidOperationException($"Bundle '{BundleName}' would be {total} bytes; a bundle holds at most {BundleFormat.MaxBundleBytes}. Split its assets over more bundles.");
        }

        var file = new BundleByteWriter();
        file.WriteBytes(BundleFormat.Magic);
        file.WriteUInt16(BundleFormat.Version);
        file.WriteUInt16(0);
        file.WriteUInt32((uint)total);
        file.WriteBytes(body.ToArray());
        var bytes = file.ToArray();
        // The checksum covers the header and the body, so it must be taken before the array grows
        // by the trailer that holds it.
        var crc = Crc32.Compute(bytes);
        Array.Resize(ref bytes, bytes.Length + BundleFormat.TrailerSize);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - BundleFormat.TrailerSize), crc);
        return bytes;
    }

    /// <summary>
    /// Names are compared exactly, by case, and across all kinds: a text asset cannot reuse a
    /// texture's name.
    /// </summary>
    private void CheckNewAsset(string name)
    {
        BundleByteWriter.CheckName(name, $"asset of bundle '{BundleName}'");
        if (assets.Any(a => a.Name == name))
        {
            throw new ArgumentException($"Bundle '{BundleName}' already has an asset named '{name}'.");
        }
    }
}
