using Engine.Logging;
using KeyValueStore;

namespace Qv.Utils.MMKV;

// Moving the store files of an earlier layout into the store class's root folder.
public static partial class MMKVWrapper
{
    private const string OldStoreName = "mmkv.default";
    private const string OldCompanionName = "mmkv.default.crc";
    private const string StoreName = "qvuserdata";
    private const string CompanionName = "qvuserdata.crc";
    private const string BackupName = "qvuserdata_backup";
    private const string BackupCompanionName = "qvuserdata_backup.crc";

    // The last Init that opened the main store, with the store object it went to.
    private static OpenedStore? openedMain;

    /// <summary>
    /// Moves the store files found in folder <paramref name="path"/> into the root folder, replacing files
    /// there, then renames old-named files inside the root folder unless the new name is taken. When
    /// <paramref name="path"/> is the root folder itself (links resolved) its files are already in place and only
    /// the renames run. When the main store is open and a file moved, it is opened again on the files now in
    /// place, as the last Init opened it, so that the writes after the move go to them. File errors reach the
    /// caller; files moved before one stay moved.
    /// </summary>
    public static void FixMMKVRootDir(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var rootDir = GetMMKVRootDir();
        var open = openedMain is { } opened && ReferenceEquals(opened.Store, CurrentStore()) ? opened : null;
        Directory.CreateDirectory(rootDir);
        var changed = false;
        var failed = false;
        try
        {
            if (!RealPath.Same(path, rootDir))
            {
                changed |= Move(path, rootDir, OldStoreName, StoreName);
                changed |= Move(path, rootDir, OldCompanionName, CompanionName);
                changed |= Move(path, rootDir, BackupName, BackupName);
                changed |= Move(path, rootDir, BackupCompanionName, BackupCompanionName);
            }

            changed |= Rename(rootDir, OldStoreName, StoreName);
            changed |= Rename(rootDir, OldCompanionName, CompanionName);
        }
        catch
        {
            failed = true;
            throw;
        }
        finally
        {
            if (changed && open != null)
            {
                Reopen(open, rootDir, failed);
            }
        }
    }

    /// <summary>
    /// Moves <paramref name="srcName"/> in <paramref name="src"/> to <paramref name="targetName"/> in
    /// <paramref name="target"/>, replacing a file there in one step; nothing when the source is missing or is the target.
    /// </summary>
    public static void FileMove(string src, string target, string srcName, string targetName) => Move(src, target, srcName, targetName);

    /// <summary>Renames <paramref name="srcName"/> to <paramref name="targetName"/> in folder <paramref name="target"/> unless the new name is taken.</summary>
    public static void CheckFileIsRename(string target, string srcName, string targetName) => Rename(target, srcName, targetName);

    private static bool Move(string src, string target, string srcName, string targetName)
    {
        var source = Path.Combine(src, srcName);
        var destination = Path.Combine(target, targetName);
        if (!File.Exists(source) || RealPath.Same(source, destination))
        {
            return false;
        }

        // One rename replaces the target, so a crash leaves either the old target or the moved file, never neither.
        File.Move(source, destination, overwrite: true);
        return true;
    }

    private static bool Rename(string target, string srcName, string targetName)
    {
        var source = Path.Combine(target, srcName);
        var destination = Path.Combine(target, targetName);
        if (!File.Exists(source) || File.Exists(destination))
        {
            return false;
        }

        File.Move(source, destination);
        return true;
    }

    // The open store still writes to the files that were moved over; opening it again makes it take the new ones.
    private static void Reopen(OpenedStore open, string rootDir, bool moveFailed)
    {
        try
        {
            Init(open.Path, open.CryptKey);
        }
        catch (Exception e) when (moveFailed)
        {
            // The move's own failure goes on to the caller; this one would be lost with it.
            Log.Error($"FixMMKVRootDir: the main store in \"{LogText.Escape(rootDir, LogTextOptions.Quoted)}\" did not open again after a failed file " +
                      $"move and stays closed until Init opens it: {LogText.Escape(e.Message)}");
        }
    }

    // The store object the calls go to now: the Java class's handle on Android, the in-process store elsewhere.
    private static object CurrentStore() => (object?)getAndroidJavaClass() ?? DesktopMmkv.Store;

    private sealed record OpenedStore(object Store, string Path, string CryptKey);
}
