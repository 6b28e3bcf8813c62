using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace KeyValueStore;

/// <summary>
/// Reserves disk space past a file's end without changing its length, so the writes that later fill it do
/// not each make the file system find room. Only on Linux and Android; elsewhere nothing is done.
/// </summary>
internal static partial class FileSpace
{
    // The file keeps its length: readers see no new bytes, only the space is taken.
    private const int KeepSize = 1;

    /// <returns>Null when the space is reserved (or there is nothing to do here); else the system's reason.</returns>
    public static string? Reserve(SafeFileHandle file, long offset, long length)
    {
        if (length <= 0 || !(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
        {
            return null;
        }

        var added = false;
        file.DangerousAddRef(ref added);
        try
        {
            return Allocate((int)file.DangerousGetHandle(), KeepSize, offset, length) == 0 ? null : Marshal.GetLastPInvokeErrorMessage();
        }
        finally
        {
            if (added)
            {
                file.DangerousRelease();
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "fallocate", SetLastError = true)]
    private static partial int Allocate(int handle, int mode, long offset, long length);
}
