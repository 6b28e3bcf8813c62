namespace Engine.Net;

/// <summary>
/// Writes the answer into a file. The file (and its folder) is created, or opened for appending, or
/// emptied, when the target is made; it is closed when the transfer ends or the target is released.
/// Each block is in the file before it counts as received; others may read the file meanwhile.
/// </summary>
public sealed class FileDownloadTarget : DownloadTarget
{
    private FileStream? file;
    private bool dropBody;

    /// <param name="path">The file to write.</param>
    /// <param name="append">True: keep what the file holds and add the answer after it; false: start it empty.</param>
    public FileDownloadTarget(string path, bool append)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        Append = append;
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        file = Open(append ? FileMode.Append : FileMode.Create);
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    public bool Append { get; }

    /// <summary>True: the body of an answer with an error status (400 and above) or of a redirect that was
    /// not followed is dropped and the file keeps what it held, so such a page never mixes with downloaded data.</summary>
    public bool KeepFileOnErrorStatus { get; init; }

    /// <summary>For an appending target whose request asks for a range: true makes only a 206 (partial
    /// content) answer append. Any other successful answer carries the whole resource (the server ignored
    /// the range), so the file is emptied and written from its start.</summary>
    public bool AppendOnlyPartialContent { get; init; }

    /// <summary>True while the file is held open.</summary>
    public bool IsOpen
    {
        get
        {
            lock (Gate)
            {
                return file != null;
            }
        }
    }

    private protected override void BeginAnswer(int statusCode)
    {
        var failed = statusCode >= 400 || HttpTransport.IsRedirect(statusCode);
        if (failed && KeepFileOnErrorStatus)
        {
            dropBody = true;
        }
        else if (!failed && statusCode != 206 && Append && AppendOnlyPartialContent && file != null)
        {
            file.Dispose();
            file = Open(FileMode.Create);
        }
    }

    private protected override void WriteBlock(ReadOnlySpan<byte> block)
    {
        if (dropBody)
        {
            return;
        }

        if (file == null)
        {
            throw new InvalidOperationException($"The file {Path} was already closed.");
        }

        file.Write(block);
    }

    private protected override void CompleteWriting() => Close();

    private protected override void Release()
    {
        try
        {
            Close();
        }
        catch (IOException)
        {
            // Released mid-transfer: what could not be flushed is lost with the request.
        }
    }

    // Unbuffered: each block goes to the file as it is written, so a reader sees every byte the request
    // has counted as received, not only what a buffer happened to flush.
    private FileStream Open(FileMode mode) =>
        new(Path, mode, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);

    private void Close()
    {
        var open = file;
        file = null;
        open?.Dispose();
    }
}
