namespace Engine.Net;

/// <summary>
/// Writes the answer into a file. The file (and its folder) is created, or opened for appending, or
/// emptied, when the target is made; it is closed when the transfer ends or the target is released.
/// Others may read the file meanwhile.
/// </summary>
public sealed class FileDownloadTarget : DownloadTarget
{
    private FileStream? file;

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

        file = new FileStream(Path, append ? FileMode.Append : FileMode.Create, FileAccess.Write,
            FileShare.Read | FileShare.Delete);
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    public bool Append { get; }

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

    private protected override void WriteBlock(ReadOnlySpan<byte> block)
    {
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

    private void Close()
    {
        var open = file;
        file = null;
        open?.Dispose();
    }
}
