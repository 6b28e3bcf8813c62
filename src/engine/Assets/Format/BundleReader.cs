/*
 * Turns the raw bytes of one bundle into a BundleContents, or throws BundleFormatException with
 * the reason. Parse settles the fixed header and the trailing checksum first, then reads the name
 * and the whole asset table, and only afterwards cuts the payloads out in table order and hands
 * textures and manifests to their own parsers. The order matters: later steps index, cast and
 * allocate with numbers that earlier ones have bounded. Texture pixels are left compressed here,
 * so a broken deflate stream surfaces when the entry creates its objects, not during parsing.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.UI;

namespace Engine.Assets.Format;

/// <summary>
/// Parses bundle bytes (see BundleFormat.md). The whole file is checked before anything is kept:
/// magic, version, declared length, checksum, then every table entry and payload against the bytes
/// actually there, so bad or hostile bytes end in a <see cref="BundleFormatException"/>, never in a
/// large allocation or another exception.
/// </summary>
internal static class BundleReader
{
    /// <param name="checksum">The CRC-32 of every byte before the trailer when the caller computed it while reading; else it is computed here.</param>
    public static BundleContents Parse(ReadOnlyMemory<byte> data, uint? checksum = null)
    {
        var span = data.Span;
        // The minimum is 12 header bytes plus 4 trailer bytes, so the fixed offsets read below, up
        // to byte 11 and in the last four, are inside the span.
        if (span.Length < BundleFormat.FixedHeaderSize + BundleFormat.TrailerSize)
        {
            throw new BundleFormatException($"{span.Length} bytes are too few for a bundle");
        }

        if (!span[..4].SequenceEqual(BundleFormat.Magic))
        {
            throw new BundleFormatException($"bad magic {Convert.ToHexString(span[..4])} (expected {Convert.ToHexString(BundleFormat.Magic)}); scrambled bytes must be descrambled first");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != BundleFormat.Version)
        {
            throw new BundleFormatException($"format version {version} is not supported (this engine reads version {BundleFormat.Version})");
        }

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        if (flags != 0)
        {
            throw new BundleFormatException($"unknown flags 0x{flags:X4}");
        }

        var declaredLength = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        if (declaredLength != span.Length)
        {
            throw new BundleFormatException(declaredLength > span.Length
                ? $"truncated: the header declares {declaredLength} bytes, only {span.Length} are there"
                : $"the header declares {declaredLength} bytes, but {span.Length} are there");
        }

        var bodyEnd = span.Length - BundleFormat.TrailerSize;
        var storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(span[bodyEnd..]);
        // A checksum supplied by the caller saves a second pass over the file; it must cover
        // exactly the bytes before bodyEnd, or a sound bundle is refused.
        var actualCrc = checksum ?? Crc32.Compute(span[..bodyEnd]);
        if (storedCrc != actualCrc)
        {
            throw new BundleFormatException($"checksum mismatch (stored {storedCrc:X8}, computed {actualCrc:X8}): the bytes are damaged");
        }

        // The slice drops header and trailer, so once the table is read, Remaining is exactly the
        // payload area.
        var reader = new BundleByteReader(data[BundleFormat.FixedHeaderSize..bodyEnd], "bundle");
        var bundleName = reader.ReadName("the bundle name");
        var count = reader.ReadCount("assets", BundleFormat.MinTableEntrySize);
        var table = new List<(string Name, BundleAssetKind Kind, uint Length)>(count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Summed as long because the lengths are unsigned 32-bit: two of 0x80000000 would wrap to
        // 0 in a uint and could pass the comparison after the loop.
        long payloadTotal = 0;
        for (var i = 0; i < count; i++)
        {
            var name = reader.ReadName($"the name of asset {i}");
            // Refused here as a format error, since BundleContents indexes by the same ordinal
            // comparison and its Add would throw ArgumentException.
            if (!names.Add(name))
            {
                throw new BundleFormatException($"bundle '{bundleName}': asset '{name}' appears twice");
            }

            var kind = (BundleAssetKind)reader.ReadByte();
            if (!Enum.IsDefined(kind))
            {
                throw new BundleFormatException($"bundle '{bundleName}': asset '{name}' has unknown kind {(byte)kind}");
            }

            var length = reader.ReadUInt32();
            payloadTotal += length;
            table.Add((name, kind, length));
        }

        // With the sum equal to what remains, no single length can exceed the bytes left, which
        // makes the int cast in the next loop lossless.
        if (payloadTotal != reader.Remaining)
        {
            throw new BundleFormatException($"bundle '{bundleName}': the table lists {payloadTotal} payload bytes, {reader.Remaining} are there");
        }

        var entries = new List<BundleEntry>(count);
        foreach (var (name, kind, length) in table)
        {
            var payload = reader.ReadBytes((int)length, $"the payload of '{name}'");
            var region = $"bundle '{bundleName}', asset '{name}'";
            // The last arm takes every defined kind other than Texture and Text, so a new kind
            // without its own arm would be parsed as a manifest.
            entries.Add(kind switch
            {
                BundleAssetKind.Texture => ParseTexture(name, new BundleByteReader(payload, region)),
                BundleAssetKind.Text => new TextEntry(name, payload),
                _ => ParseManifest(name, new BundleByteReader(payload, region)),
            });
        }

        return new BundleContents(bundleName, entries);
    }

    private static TextureEntry ParseTexture(string name, BundleByteReader reader)
    {
        var width = reader.ReadUInt32();
        var height = reader.ReadUInt32();
        // Bounding both sides before any arithmetic keeps the int casts exact and the largest
        // image at 8192 × 8192 × 4 = 268,435,456 bytes, which fits an int.
        if (width == 0 || height == 0 || width > BundleFormat.MaxTextureSide || height > BundleFormat.MaxTextureSide)
        {
            throw new BundleFormatException($"texture '{name}' claims a size of {width}x{height} (1 to {BundleFormat.MaxTextureSide} a side)");
        }

        var encoding = reader.ReadByte();
        if (encoding != BundleFormat.PixelsRgba8Deflate)
        {
            throw new BundleFormatException($"texture '{name}' has unknown pixel encoding {encoding}");
        }

        var spriteCount = reader.ReadCount("sprites", BundleFormat.MinSpriteSize);
        var sprites = new List<SpriteCut>(spriteCount);
        var spriteNames = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < spriteCount; i++)
        {
            var spriteName = reader.ReadName($"the name of sprite {i} of texture '{name}'");
            // Arguments are evaluated left to right, so the order of these ReadSingle calls is the
            // order of the ten floats in the file.
            var rect = new Rect(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            var pivot = new Vector2(reader.ReadSingle(), reader.ReadSingle());
            var border = new SpriteBorder(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
            var problem = BundleFormat.SpriteProblem((int)width, (int)height, spriteName, rect, pivot, border);
            if (problem != null)
            {
                throw new BundleFormatException($"texture '{name}': {problem}");
            }

            if (!spriteNames.Add(spriteName))
            {
                throw new BundleFormatException($"texture '{name}': sprite '{spriteName}' appears twice");
            }

            sprites.Add(new SpriteCut(spriteName, rect, pivot, border));
        }

        var compressedLength = reader.ReadUInt32();
        if (compressedLength != reader.Remaining)
        {
            throw new BundleFormatException($"texture '{name}': {compressedLength} bytes of pixel data declared, {reader.Remaining} are there");
        }

        var pixelBytes = (long)width * height * 4;
        // The extra 1024 gives small images room. For example, 100 compressed bytes allow 100 ×
        // 1100 + 1024 = 111,024, so 166 × 166 pixels (110,224 bytes) pass and 167 × 167 (111,556)
        // are refused.
        if (pixelBytes > (long)compressedLength * BundleFormat.MaxDeflateRatio + 1024)
        {
            throw new BundleFormatException($"texture '{name}': {compressedLength} compressed bytes cannot hold {pixelBytes} bytes of pixels");
        }

        return new TextureEntry(name, (int)width, (int)height, sprites, reader.ReadBytes((int)compressedLength, "the pixel data"));
    }

    private static ManifestEntry ParseManifest(string name, BundleByteReader reader)
    {
        var count = reader.ReadCount("manifest bundles", BundleFormat.MinManifestBundleSize);
        // Dependencies are stored as indexes into this same list and may point forward, so names
        // are resolved only once every bundle has been read.
        var raw = new List<(string Bundle, uint[] Dependencies)>(count);
        for (var i = 0; i < count; i++)
        {
            var bundle = reader.ReadName($"manifest bundle {i}");
            var dependencyCount = reader.ReadCount($"dependencies of '{bundle}'", 4);
            var dependencies = new uint[dependencyCount];
            for (var d = 0; d < dependencyCount; d++)
            {
                dependencies[d] = reader.ReadUInt32();
                if (dependencies[d] >= count)
                {
                    throw new BundleFormatException($"manifest '{name}': bundle '{bundle}' names dependency #{dependencies[d]} of {count}");
                }
            }

            raw.Add((bundle, dependencies));
        }

        reader.ExpectEnd();
        var bundles = raw
            .Select(b => (b.Bundle, (IReadOnlyList<string>)b.Dependencies.Select(d => raw[(int)d].Bundle).ToArray()))
            .ToList();
        // The instance built here is thrown away; it serves to raise the constructor's
        // ArgumentException now, as a format error, rather than at load, where ManifestEntry
        // builds a new one from the same arguments.
        try
        {
            // The manifest's own checks (duplicates, self references, cycles) decide what is well-formed.
            _ = new AssetBundleManifest(name, bundles);
        }
        catch (ArgumentException e)
        {
            throw new BundleFormatException($"manifest '{name}': {e.Message}");
        }

        return new ManifestEntry(name, bundles);
    }
}
