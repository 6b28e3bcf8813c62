using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace KeyValueStore;

/// <summary>
/// Keeps a second writer out of a store for as long as the store is open. On Linux and macOS the process
/// holds an exclusive lock on the store's folder itself (flock on an open handle of the folder), so no file
/// that is deleted, replaced or made anew in the folder lets another process in; in one process a table of
/// open stores keeps a second opener of the same store out, while the main and the Extra store may share a
/// folder. Elsewhere the lock is the store's ".lock" file held open without sharing, which the system does
/// not let anyone delete while it is open.
/// </summary>
internal sealed class StoreLock : IDisposable
{
    // Folders this process holds, by their real path, with the names of the stores open in each.
    private static readonly Dictionary<string, HeldFolder> Held = new(PathComparer);

    private readonly HeldFolder? folder;
    private readonly string name;
    private readonly FileStream? lockFile;
    private bool disposed;

    private StoreLock(HeldFolder? folder, string name, FileStream? lockFile)
    {
        this.folder = folder;
        this.name = name;
        this.lockFile = lockFile;
    }

    private static StringComparer PathComparer => StringComparer.FromComparison(RealPath.Comparison);

    private static bool LocksFolders => OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() || OperatingSystem.IsMacOS();

    /// <exception cref="IOException">Another process, or another open store in this one, holds the store.</exception>
    public static StoreLock Take(StoreFiles files)
    {
        if (!LocksFolders)
        {
            return new StoreLock(null, files.Name, LockFile(files));
        }

        var real = RealPath.Of(files.Folder);
        lock (Held)
        {
            if (Held.TryGetValue(real, out var held))
            {
                if (!held.Names.Add(files.Name))
                {
                    throw Refused(files, "it is already open in this process");
                }

                return new StoreLock(held, files.Name, null);
            }

            held = new HeldFolder(real, LockFolder(files, real));
            held.Names.Add(files.Name);
            Held.Add(real, held);
            return new StoreLock(held, files.Name, null);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        lockFile?.Dispose();
        if (folder == null)
        {
            return;
        }

        lock (Held)
        {
            folder.Names.Remove(name);
            if (folder.Names.Count == 0)
            {
                Held.Remove(folder.RealFolder);
                folder.Handle.Dispose();
            }
        }
    }

    private static FileStream LockFile(StoreFiles files)
    {
        try
        {
            return new FileStream(files.Lock, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw Refused(files, e.Message);
        }
    }

    private static IOException Refused(StoreFiles files, string cause) =>
        new($"{files.Where} is open in another process (or already open in this one): {cause}");

    private sealed record HeldFolder(string RealFolder, SafeFileHandle Handle)
    {
        public HashSet<string> Names { get; } = new(StringComparer.Ordinal);
    }

    // An exclusive flock on an open handle of the folder: it goes with the handle, so a killed process lets go of it.
    private static SafeFileHandle LockFolder(StoreFiles files, string folder)
    {
        var handle = Libc.OpenFolder(folder)
                     ?? throw new IOException($"{files.Where} cannot be locked: its folder does not open ({Marshal.GetLastPInvokeErrorMessage()}).");
        if (Libc.TryLockExclusive(handle) != 0)
        {
            var error = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw Refused(files, $"another process holds the lock of its folder ({Marshal.GetPInvokeErrorMessage(error)})");
        }

        return handle;
    }
}
