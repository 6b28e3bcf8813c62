using System.Text;

namespace Engine.Net;

/// <summary>Keeps the answer in memory, to be read as bytes or as UTF-8 text.</summary>
public sealed class MemoryDownloadTarget : DownloadTarget
{
    private MemoryStream? buffer = new();
    private byte[]? completed;

    /// <summary>The answer received so far (all of it once the request is done).</summary>
    public byte[] Bytes
    {
        get
        {
            lock (Gate)
            {
                ThrowIfReleased();
                return completed ?? buffer!.ToArray();
            }
        }
    }

    /// <summary>The answer as UTF-8 text; a leading byte-order mark is dropped.</summary>
    public string Text
    {
        get
        {
            var bytes = Bytes;
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble))
            {
                span = span[Encoding.UTF8.Preamble.Length..];
            }

            return Encoding.UTF8.GetString(span);
        }
    }

    private protected override void WriteBlock(ReadOnlySpan<byte> block)
    {
        completed = null;
        buffer!.Write(block);
    }

    private protected override void CompleteWriting() => completed = buffer!.ToArray();

    private protected override void Release()
    {
        buffer = null;
        completed = null;
    }

    private void ThrowIfReleased()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(MemoryDownloadTarget),
                "The request was released; read its answer before releasing it.");
        }
    }
}
