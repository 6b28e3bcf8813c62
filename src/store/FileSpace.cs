using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace KeyValueStore;

/// <summary>
/// Reserves disk space past a file's end without changing its length, so the writes that later fill it do
/// not each make the file system find room. Only on Linux and Android; elsewhere nothing is done.
/// </summary>
internal static class FileSpace
{
    /// <returns>Null when the space is reserved (or there is nothing to do here); else the system's reason.</returns>
    public static string? Reserve(SafeFileHandle file, long offset, long length)
    {
        if (length <= 0 || !(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()))
        {
            return null;
        }

        return Libc.Reserve(file, offset, length) == 0 ? null : Marshal.GetLastPInvokeErrorMessage();
    }
}
