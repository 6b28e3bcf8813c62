using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace KeyValueStore;

/// <summary>
/// Brings a file's written bytes to the disk. On Unix, FileStream.Flush(flushToDisk: true) lets a failed fsync
/// pass without a word, so the store makes the call itself and is told when the bytes may not be on disk.
/// </summary>
internal static class FileFlush
{
    // The file system cannot flush this file: there is nothing to tell.
    private const int NotSupported = 22;

    /// <exception cref="IOException">The system could not bring the file's bytes to the disk.</exception>
    public static void Flush(FileStream stream)
    {
        stream.Flush();
        Flush(stream.SafeFileHandle, stream);
    }

    /// <inheritdoc cref="Flush(FileStream)"/>
    public static void Flush(SafeFileHandle handle, FileStream stream)
    {
        if (OperatingSystem.IsWindows())
        {
            stream.Flush(flushToDisk: true);
            return;
        }

        if (Libc.Fsync(handle) != 0 && Marshal.GetLastPInvokeError() != NotSupported)
        {
            throw new IOException(Marshal.GetLastPInvokeErrorMessage());
        }
    }
}
