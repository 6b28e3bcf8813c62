namespace FaultInjection;

/// <summary>
/// A file served by a <see cref="FaultServer"/> and how it misbehaves. Set it up before the client
/// sends; the scripts give the answer of each attempt (the n-th HEAD gets <see cref="HeadScript"/>[n-1],
/// the n-th GET <see cref="GetScript"/>[n-1]); attempts past a script's end are served normally.
/// </summary>
public sealed class FaultFile
{
    private readonly byte[]? content;
    private readonly string? filePath;
    private int headCount;
    private int getCount;
    private long bodyBytesSent;

    internal FaultFile(byte[] content)
    {
        this.content = content;
        Length = content.Length;
    }

    internal FaultFile(string filePath)
    {
        this.filePath = filePath;
        Length = new FileInfo(filePath).Length;
    }

    public long Length { get; }

    /// <summary>Answer every GET with the whole file (200), whatever "Range" it asks for.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>Answer HEAD without "Content-Length".</summary>
    public bool HeadWithoutLength { get; set; }

    /// <summary>Answer GET without "Content-Length": the body ends when the connection closes.</summary>
    public bool GetWithoutLength { get; set; }

    /// <summary>The "Content-Length" text of HEAD answers in place of the file's length; null for the real one.</summary>
    public string? HeadLength { get; set; }

    /// <summary>The value of the "x-amz-meta-qvmd5" header on HEAD and GET answers; null for none.</summary>
    public string? Md5Header { get; set; }

    public FaultAnswer[] HeadScript { get; set; } = [];

    public FaultAnswer[] GetScript { get; set; } = [];

    public int HeadCount => Volatile.Read(ref headCount);

    public int GetCount => Volatile.Read(ref getCount);

    /// <summary>Body bytes written for this file so far, over all answers.</summary>
    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    internal FaultAnswer NextAnswer(string method)
    {
        if (method == "HEAD")
        {
            var attempt = Interlocked.Increment(ref headCount);
            return attempt <= HeadScript.Length ? HeadScript[attempt - 1] : FaultAnswer.Serve;
        }

        var getAttempt = Interlocked.Increment(ref getCount);
        return getAttempt <= GetScript.Length ? GetScript[getAttempt - 1] : FaultAnswer.Serve;
    }

    private void CountSent(long bytes) => Interlocked.Add(ref bodyBytesSent, bytes);

    // Counted before the write: the client may have the bytes, and be done, before the write returns here.
    internal async Task WriteCountedAsync(Stream destination, ReadOnlyMemory<byte> bytes, CancellationToken token)
    {
        CountSent(bytes.Length);
        try
        {
            await destination.WriteAsync(bytes, token);
        }
        catch
        {
            CountSent(-bytes.Length);
            throw;
        }
    }

    /// <summary>
    /// Copies up to <paramref name="count"/> bytes from <paramref name="from"/> on, telling
    /// <paramref name="written"/> of each write that went out.
    /// </summary>
    internal async Task CopyToAsync(Stream destination, long from, long count, Action<long> written, CancellationToken token)
    {
        const int block = 256 * 1024;
        long done = 0;
        if (content != null)
        {
            while (done < count)
            {
                var slice = (int)Math.Min(block, count - done);
                await WriteCountedAsync(destination, content.AsMemory((int)(from + done), slice), token);
                done += slice;
                written(slice);
            }

            return;
        }

        await using var file = new FileStream(filePath!, FileMode.Open, FileAccess.Read, FileShare.Read, 1,
            FileOptions.Asynchronous | FileOptions.SequentialScan);
        file.Position = from;
        var buffer = new byte[block];
        while (done < count)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(block, count - done)), token);
            if (read == 0)
            {
                break;
            }

            await WriteCountedAsync(destination, buffer.AsMemory(0, read), token);
            done += read;
            written(read);
        }
    }
}
