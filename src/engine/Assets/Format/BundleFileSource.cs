using System.IO.Compression;

namespace Engine.Assets.Format;

/// <summary>
/// Reads the bytes of a bundle file: a plain path, or an entry inside a zip app archive written as
/// "ARCHIVE!assets/ENTRY" (also "ARCHIVE!/assets/ENTRY" and "jar:file://ARCHIVE!/assets/ENTRY", the
/// streaming-assets form of the Android profile). Failures throw <see cref="IOException"/>.
/// </summary>
internal static class BundleFileSource
{
    private const string JarPrefix = "jar:file://";

    public static byte[] ReadAllBytes(string path)
    {
        var location = path.StartsWith(JarPrefix, StringComparison.Ordinal) ? path[JarPrefix.Length..] : path;
        if (!File.Exists(location) && FindArchive(location) is { } archive)
        {
            return ReadEntry(archive.ArchivePath, archive.EntryName);
        }

        using var stream = new FileStream(location, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ReadBounded(stream, stream.Length, location);
    }

    /// <summary>The first "!" whose left side is an existing file splits archive and entry.</summary>
    private static (string ArchivePath, string EntryName)? FindArchive(string location)
    {
        for (var bang = location.IndexOf('!'); bang > 0; bang = location.IndexOf('!', bang + 1))
        {
            var archivePath = location[..bang];
            if (File.Exists(archivePath))
            {
                return (archivePath, location[(bang + 1)..].TrimStart('/'));
            }
        }

        return null;
    }

    private static byte[] ReadEntry(string archivePath, string entryName)
    {
        try
        {
            using var archive = ZipFile.OpenRead(archivePath);
            var entry = archive.GetEntry(entryName)
                ?? throw new FileNotFoundException($"The archive '{archivePath}' has no entry '{entryName}'.");
            using var stream = entry.Open();
            return ReadBounded(stream, entry.Length, $"{archivePath}!{entryName}");
        }
        catch (InvalidDataException e)
        {
            throw new IOException($"The archive '{archivePath}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// The bytes from the stream's position to its end, or none (with the length seen) when they are
    /// more than a bundle can hold. A seekable stream is read straight into a buffer of its remaining
    /// length, its checksum (see <see cref="ChecksummedRead"/>) computed on the way; failures of the
    /// stream propagate.
    /// </summary>
    public static byte[]? ReadToEnd(Stream stream, out long tooLong, out uint? checksum)
    {
        tooLong = 0;
        checksum = null;
        if (stream.CanSeek)
        {
            var remaining = Math.Max(0, stream.Length - stream.Position);
            if (remaining > BundleFormat.MaxBundleBytes)
            {
                tooLong = remaining;
                return null;
            }

            var bytes = GC.AllocateUninitializedArray<byte>((int)remaining);
            checksum = ChecksummedRead.Fill(stream, bytes);
            return bytes;
        }

        using var copy = new MemoryStream();
        var chunk = new byte[81920];
        for (var read = stream.Read(chunk); read > 0; read = stream.Read(chunk))
        {
            if (copy.Length + read > BundleFormat.MaxBundleBytes)
            {
                tooLong = copy.Length + read;
                return null;
            }

            copy.Write(chunk, 0, read);
        }

        return copy.ToArray();
    }

    /// <summary>Reads exactly the declared length, refusing sizes no bundle can have before allocating.</summary>
    private static byte[] ReadBounded(Stream stream, long declaredLength, string what)
    {
        if (declaredLength > BundleFormat.MaxBundleBytes)
        {
            throw new IOException($"'{what}' is {declaredLength} bytes; a bundle holds at most {BundleFormat.MaxBundleBytes}.");
        }

        // Every byte is overwritten by the read (or the read fails), so the buffer need not be cleared first.
        var bytes = GC.AllocateUninitializedArray<byte>((int)declaredLength);
        try
        {
            stream.ReadExactly(bytes);
        }
        catch (EndOfStreamException)
        {
            throw new IOException($"'{what}' ended before its {declaredLength} bytes were read.");
        }

        return bytes;
    }
}
