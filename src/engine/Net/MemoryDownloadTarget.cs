using System.Text;

namespace Engine.Net;

/// <summary>Keeps the answer in memory, to be read as bytes or as UTF-8 text.</summary>
public sealed class MemoryDownloadTarget : DownloadTarget
{
    // The answer's bytes are the first `length` of `buffer`; null once released.
    private byte[]? buffer = [];
    private int length;
    private byte[]? completed;

    /// <summary>The answer received so far (all of it once the request is done).</summary>
    public byte[] Bytes
    {
        get
        {
            lock (Gate)
            {
                ThrowIfReleased();
                return completed ?? buffer.AsSpan(0, length).ToArray();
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

    // A known length is taken whole, so a file of that length is copied once and handed out as it is.
    private protected override void ReserveSpace(long announced)
    {
        if (length == 0 && announced > buffer!.Length && announced <= Array.MaxLength)
        {
            buffer = GC.AllocateUninitializedArray<byte>((int)announced);
        }
    }

    private protected override void WriteBlock(ReadOnlySpan<byte> block)
    {
        completed = null;
        if (block.Length > buffer!.Length - length)
        {
            var needed = (long)length + block.Length;
            if (needed > Array.MaxLength)
            {
                throw new IOException($"The answer is larger than {Array.MaxLength} bytes and cannot be kept in memory.");
            }

            var grown = GC.AllocateUninitializedArray<byte>((int)Math.Clamp(Math.Max(needed, 2L * buffer.Length), 4096, Array.MaxLength));
            buffer.AsSpan(0, length).CopyTo(grown);
            buffer = grown;
        }

        block.CopyTo(buffer.AsSpan(length));
        length += block.Length;
    }

    private protected override void WriteWholeBlock(byte[] whole)
    {
        if (length > 0)
        {
            WriteBlock(whole);
            return;
        }

        completed = null;
        buffer = whole;
        length = whole.Length;
    }

    private protected override void CompleteWriting() =>
        completed = length == buffer!.Length ? buffer : buffer.AsSpan(0, length).ToArray();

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
