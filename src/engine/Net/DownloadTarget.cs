namespace Engine.Net;

/// <summary>
/// Where a web request puts the body of its answer: memory (<see cref="MemoryDownloadTarget"/>) or a file
/// (<see cref="FileDownloadTarget"/>). A target serves one request, which releases it with itself.
/// The transfer writes from a worker thread; the members readers use are safe from any thread.
/// </summary>
public abstract class DownloadTarget : IDisposable
{
    private WebRequest? owner;
    private bool answerBegun;

    /// <summary>True once the target has been released (with its request, or on its own).</summary>
    public bool IsDisposed { get; private set; }

    protected object Gate { get; } = new();

    /// <summary>Releases what the target holds; a file is closed at once, even mid-transfer.</summary>
    public void Dispose()
    {
        lock (Gate)
        {
            if (IsDisposed)
            {
                return;
            }

            IsDisposed = true;
            Release();
        }

        GC.SuppressFinalize(this);
    }

    internal void AttachTo(WebRequest request)
    {
        if (owner != null && !ReferenceEquals(owner, request))
        {
            throw new InvalidOperationException("This download target already belongs to another request; make one target per request.");
        }

        ObjectDisposedException.ThrowIf(IsDisposed, this);
        owner = request;
    }

    /// <summary>Stores one block of the answer. Throws <see cref="ObjectDisposedException"/> once released.</summary>
    internal void Write(ReadOnlySpan<byte> block)
    {
        lock (Gate)
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            BeginAnswerOnce();
            WriteBlock(block);
        }
    }

    /// <summary>Stores the whole answer, read at once into <paramref name="whole"/>, which the target may keep.</summary>
    internal void WriteWhole(byte[] whole)
    {
        lock (Gate)
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            BeginAnswerOnce();
            WriteWholeBlock(whole);
        }
    }

    /// <summary>The body's length is known before its first block (a local file): room for it can be made at once.</summary>
    internal void Reserve(long length)
    {
        lock (Gate)
        {
            if (!IsDisposed && length > 0)
            {
                ReserveSpace(length);
            }
        }
    }

    /// <summary>The answer is complete: flush and close what can be closed.</summary>
    internal void Complete()
    {
        lock (Gate)
        {
            if (!IsDisposed)
            {
                BeginAnswerOnce();
                CompleteWriting();
            }
        }
    }

    /// <summary>
    /// Called under <see cref="Gate"/> once the answer's status is known, before its first block is stored
    /// (or before completion when the body is empty); never for a request that got no answer.
    /// </summary>
    private protected virtual void BeginAnswer(int statusCode)
    {
    }

    /// <summary>Called under <see cref="Gate"/> before the first block, with a length above 0; a hint only.</summary>
    private protected virtual void ReserveSpace(long length)
    {
    }

    /// <summary>Called under <see cref="Gate"/>.</summary>
    private protected abstract void WriteBlock(ReadOnlySpan<byte> block);

    /// <summary>Called under <see cref="Gate"/>; the array is the caller's no more.</summary>
    private protected virtual void WriteWholeBlock(byte[] whole) => WriteBlock(whole);

    /// <summary>Called under <see cref="Gate"/>.</summary>
    private protected abstract void CompleteWriting();

    /// <summary>Called once, under <see cref="Gate"/>.</summary>
    private protected abstract void Release();

    // The request publishes its status before it pumps the body, so the first block can ask for it.
    private void BeginAnswerOnce()
    {
        if (answerBegun)
        {
            return;
        }

        answerBegun = true;
        var status = owner?.ResponseCode ?? 0;
        if (status > 0)
        {
            BeginAnswer(status);
        }
    }
}
