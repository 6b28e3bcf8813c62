/*
 * Lets synchronous callers read an asynchronous body with a time limit on each read. Both Read
 * overloads end in ReadBlocking, which waits for the inner stream's ReadAsync under a token that
 * the abort token or a timer can cancel. The failures it catches leave as WebFailureException,
 * worded as an abort, a timeout or a broken transfer.
 */
using System.Buffers;

namespace Engine.Net;

/// <summary>A blocking view of an answer body whose reads give up after <see cref="ReadTimeout"/> ms.</summary>
internal sealed class TimedReadStream : ForwardReadStream
{
    private readonly CancellationToken abort;
    private int readTimeout;

    public TimedReadStream(Stream inner, int readTimeout, CancellationToken abort) : base(inner)
    {
        this.readTimeout = readTimeout;
        this.abort = abort;
    }

    public override bool CanTimeout => true;

    public override int ReadTimeout
    {
        get => readTimeout;
        set => readTimeout = BlockingHttpRequest.ValidTimeout(value);
    }

    public override int Read(byte[] buffer, int offset, int count) => ReadBlocking(buffer.AsMemory(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // A span cannot be handed to ReadAsync, so the bytes pass through a pooled array. That
        // array may be longer than requested, hence the slice to buffer.Length below.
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

    private int ReadBlocking(Memory<byte> buffer)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort);
        // The timer starts anew with each call, so it limits one wait and not the whole body; with
        // Timeout.Infinite only the abort token can cancel.
        if (readTimeout != Timeout.Infinite)
        {
            timeout.CancelAfter(readTimeout);
        }

        try
        {
            return Inner.ReadAsync(buffer, timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (abort.IsCancellationRequested &&
                                  e is OperationCanceledException or IOException or HttpRequestException or ObjectDisposedException)
        {
            // Disposing the request also closes the body, so an abort can surface as a closed stream.
            throw new WebFailureException("Reading the answer was aborted", 0, e);
        }
        catch (OperationCanceledException e)
        {
            // The clause above has already taken cancellations seen after an abort, so one that
            // gets here is put down to the timer.
            throw new WebFailureException($"Reading the answer timed out after {readTimeout} ms", 0, e);
        }
        catch (Exception e) when (e is IOException and not WebFailureException || e is HttpRequestException || e is ObjectDisposedException)
        {
            throw new WebFailureException($"Reading the answer failed ({e.Message})", 0, e);
        }
    }
}
