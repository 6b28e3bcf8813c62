using System.Runtime.InteropServices;

namespace KeyValueStore;

/// <summary>
/// Brings a folder's entries to the disk. On Unix a file moved into place reaches the disk under its new
/// name only once its folder is flushed too; on Windows the move is journalled with the file.
/// </summary>
internal static class FolderFlush
{
    /// <exception cref="IOException">The folder cannot be opened or flushed.</exception>
    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var handle = Libc.OpenFolder(folder) ?? throw new IOException(Marshal.GetLastPInvokeErrorMessage());
        if (Libc.Fsync(handle) != 0)
        {
            throw new IOException(Marshal.GetLastPInvokeErrorMessage());
        }
    }
}
