using System.IO.Compression;

namespace Engine.Net;

/// <summary>
/// Local locations a web request can read: a bare path, "file://PATH" and "jar:file://ARCHIVE!/ENTRY"
/// (also "ARCHIVE!ENTRY"), an entry inside a zip archive such as the app archive of the Android profile.
/// The text after the scheme is taken as a path as it stands; nothing is percent-decoded.
/// </summary>
internal sealed class LocalSource
{
    private const string FileScheme = "file://";
    private const string JarScheme = "jar:file://";

    private LocalSource(string path, string? entry)
    {
        FilePath = path;
        Entry = entry;
    }

    /// <summary>The file, or the archive that holds <see cref="Entry"/>.</summary>
    public string FilePath { get; }

    public string? Entry { get; }

    /// <summary>The local location a URL names, or null for a network URL or an unknown scheme.</summary>
    public static LocalSource? TryParse(string url, out string? problem)
    {
        problem = null;
        if (url.StartsWith(JarScheme, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[JarScheme.Length..];
            var separator = rest.IndexOf("!/", StringComparison.Ordinal);
            if (separator < 0)
            {
                separator = rest.IndexOf('!');
            }

            if (separator <= 0 || separator == rest.Length - 1)
            {
                problem = $"Malformed archive location '{url}': expected jar:file://ARCHIVE!/ENTRY";
                return null;
            }

            return new LocalSource(rest[..separator], rest[(separator + 1)..].TrimStart('/'));
        }

        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            return new LocalSource(url[FileScheme.Length..], null);
        }

        if (HttpTransport.IsHttpUrl(url))
        {
            return null;
        }

        var schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd > 0 && url[..schemeEnd].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))
        {
            problem = $"Unsupported protocol in '{url}'";
            return null;
        }

        return new LocalSource(url, null);
    }

    /// <summary>Opens the content for synchronous reading; a failure raises <see cref="LocalReadException"/> with a clear text.</summary>
    public Stream Open(out long length)
    {
        try
        {
            if (Directory.Exists(FilePath))
            {
                throw new LocalReadException($"Cannot read local file '{FilePath}': it is a folder");
            }

            if (!File.Exists(FilePath))
            {
                throw new LocalReadException($"Cannot read local file '{FilePath}': file not found");
            }

            if (Entry == null)
            {
                // Read in large blocks on the request's own thread: no buffer of the stream's own in between.
                var file = new FileStream(FilePath, FileMode.Open, FileAccess.Read,
                    FileShare.ReadWrite | FileShare.Delete, bufferSize: 0, useAsync: false);
                length = file.Length;
                return file;
            }

            var archive = ZipFile.OpenRead(FilePath);
            try
            {
                var entry = archive.GetEntry(Entry) ??
                    throw new LocalReadException($"Cannot read '{Entry}' in archive '{FilePath}': no such entry");
                length = entry.Length;
                return new EntryStream(archive, entry.Open());
            }
            catch
            {
                archive.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException or InvalidDataException)
                                      and not LocalReadException)
        {
            throw new LocalReadException($"Cannot read local file '{FilePath}': {e.Message}");
        }
    }

    /// <summary>
    /// Reads the first <paramref name="length"/> bytes of a file into a new array, in parts of at least
    /// 4 MiB side by side: in a large read most of the time goes to bringing the fresh array's pages in,
    /// and threads do that in parallel. A file that ends early raises <see cref="LocalReadException"/>.
    /// </summary>
    public static byte[] ReadAll(FileStream file, int length, CancellationToken token)
    {
        const int minPart = 4 * 1024 * 1024;
        const int maxParts = 4;
        var bytes = GC.AllocateUninitializedArray<byte>(length);
        var parts = (int)Math.Clamp(((long)length + minPart - 1) / minPart, 1, maxParts);
        var partLength = (int)(((long)length + parts - 1) / parts);
        var handle = file.SafeFileHandle;

        void ReadPart(int part)
        {
            var offset = part * partLength;
            var end = (int)Math.Min(length, (long)offset + partLength);
            while (offset < end)
            {
                token.ThrowIfCancellationRequested();
                var read = RandomAccess.Read(handle, bytes.AsSpan(offset, Math.Min(end - offset, 1024 * 1024)), offset);
                if (read == 0)
                {
                    throw new LocalReadException($"Cannot read local file '{file.Name}': it became shorter while being read");
                }

                offset += read;
            }
        }

        if (parts == 1)
        {
            ReadPart(0);
            return bytes;
        }

        try
        {
            Parallel.For(0, parts, ReadPart);
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(
                e.InnerExceptions.FirstOrDefault(i => i is not OperationCanceledException) ?? e.InnerExceptions[0]);
        }

        return bytes;
    }

    /// <summary>An archive entry's stream that closes its archive with it.</summary>
    private sealed class EntryStream(ZipArchive archive, Stream entry) : ForwardReadStream(entry)
    {
        public override int Read(byte[] buffer, int offset, int count) => Inner.Read(buffer, offset, count);

        public override int Read(Span<byte> buffer) => Inner.Read(buffer);

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing)
            {
                archive.Dispose();
            }
        }
    }
}
