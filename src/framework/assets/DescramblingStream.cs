namespace QVGameFramework.AssetHelper;

/// <summary>
/// Reads a scrambled bundle file and hands out its bytes descrambled (<see cref="PathTools.DecryptAB"/>
/// applied as they pass), so the engine can read the file straight into its own buffer. Read-only;
/// owns the file stream.
/// </summary>
internal sealed class DescramblingStream : Stream
{
    private readonly Stream file;
    private long position;

    public DescramblingStream(Stream file)
    {
        this.file = file;
        position = file.CanSeek ? file.Position : 0;
    }

    public override bool CanRead => true;

    public override bool CanSeek => file.CanSeek;

    public override bool CanWrite => false;

    public override long Length => file.Length;

    public override long Position
    {
        get => position;
        set => position = file.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        var read = file.Read(buffer);
        PathTools.Descramble(buffer[..read], position, PathTools.ENCRYPTKEY_DATA_LENGTH);
        position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin) => position = file.Seek(offset, origin);

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            file.Dispose();
        }

        base.Dispose(disposing);
    }
}
