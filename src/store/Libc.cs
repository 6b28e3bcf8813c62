using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace KeyValueStore;

/// <summary>The C library calls the store makes on Unix, where .NET has no call of its own for them.</summary>
internal static partial class Libc
{
    private const int ReadOnly = 0;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    // The file keeps its length: readers see no new bytes, only the space is taken.
    private const int KeepSize = 1;

    /// <summary>Opens a folder for reading; the handle is not passed on to a child process.</summary>
    /// <returns>Null when the folder does not open, with the cause in <see cref="Marshal.GetLastPInvokeError"/>.</returns>
    public static SafeFileHandle? OpenFolder(string folder)
    {
        var closeOnExec = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
        var fd = Open(folder, ReadOnly | closeOnExec);
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <returns>Zero when this handle now holds the exclusive lock; else another holds it (or the call failed).</returns>
    public static int TryLockExclusive(SafeFileHandle handle) => Flock(handle, LockExclusive | LockNonBlocking);

    /// <returns>Zero when the space from offset on is reserved without changing the file's length.</returns>
    public static int Reserve(SafeFileHandle file, long offset, long length) => Fallocate(file, KeepSize, offset, length);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static partial int Fsync(SafeFileHandle handle);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(SafeFileHandle handle, int operation);

    [LibraryImport("libc", EntryPoint = "fallocate", SetLastError = true)]
    private static partial int Fallocate(SafeFileHandle handle, int mode, long offset, long length);
}
