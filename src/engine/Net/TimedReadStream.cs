using System.Buffers;

namespace Engine.Net;

/// <summary>A blocking view of an answer body whose reads give up after <see cref="ReadTimeout"/> ms.</summary>
internal sealed class TimedReadStream : Stream
{
    private readonly Stream inner;
    private readonly CancellationToken abort;
    private int readTimeout;

    public TimedReadStream(Stream inner, int readTimeout, CancellationToken abort)
    {
        this.inner = inner;
        this.readTimeout = readTimeout;
        this.abort = abort;
    }

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override bool CanTimeout => true;

    public override int ReadTimeout
    {
        get => readTimeout;
        set => readTimeout = BlockingHttpRequest.ValidTimeout(value);
    }

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadBlocking(buffer.AsMemory(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var rented = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            var read = ReadBlocking(rented.AsMemory(0, buffer.Length));
            rented.AsSpan(0, read).CopyTo(buffer);
            return read;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    private int ReadBlocking(Memory<byte> buffer)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort);
        if (readTimeout != Timeout.Infinite)
        {
            timeout.CancelAfter(readTimeout);
        }

        try
        {
            return inner.ReadAsync(buffer, timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (abort.IsCancellationRequested &&
                                  e is OperationCanceledException or IOException or HttpRequestException or ObjectDisposedException)
        {
            // Disposing the request also closes the body, so an abort can surface as a closed stream.
            throw new WebFailureException("Reading the answer was aborted", 0, e);
        }
        catch (OperationCanceledException e)
        {
            throw new WebFailureException($"Reading the answer timed out after {readTimeout} ms", 0, e);
        }
        catch (Exception e) when (e is IOException and not WebFailureException || e is HttpRequestException || e is ObjectDisposedException)
        {
            throw new WebFailureException($"Reading the answer failed ({e.Message})", 0, e);
        }
    }
}
