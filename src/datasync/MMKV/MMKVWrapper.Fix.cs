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

    /// <summary>
    /// Moves the store files found in folder <paramref name="path"/> into the root folder, replacing files
    /// there, then renames old-named files inside the root folder unless the new name is taken. When
    /// <paramref name="path"/> is the root folder itself its files are already in place and only the renames run.
    /// File errors reach the caller; files moved before one stay moved.
    /// </summary>
    public static void FixMMKVRootDir(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var rootDir = GetMMKVRootDir();
        Directory.CreateDirectory(rootDir);
        if (!SamePath(path, rootDir))
        {
            FileMove(path, rootDir, OldStoreName, StoreName);
            FileMove(path, rootDir, OldCompanionName, CompanionName);
            FileMove(path, rootDir, BackupName, BackupName);
            FileMove(path, rootDir, BackupCompanionName, BackupCompanionName);
        }

        CheckFileIsRename(rootDir, OldStoreName, StoreName);
        CheckFileIsRename(rootDir, OldCompanionName, CompanionName);
    }

    /// <summary>
    /// Moves <paramref name="srcName"/> in <paramref name="src"/> to <paramref name="targetName"/> in
    /// <paramref name="target"/>, replacing a file there in one step; nothing when the source is missing or is the target.
    /// </summary>
    public static void FileMove(string src, string target, string srcName, string targetName)
    {
        var source = Path.Combine(src, srcName);
        var destination = Path.Combine(target, targetName);
        if (!File.Exists(source) || SamePath(source, destination))
        {
            return;
        }

        // One rename replaces the target, so a crash leaves either the old target or the moved file, never neither.
        File.Move(source, destination, overwrite: true);
    }

    /// <summary>Renames <paramref name="srcName"/> to <paramref name="targetName"/> in folder <paramref name="target"/> unless the new name is taken.</summary>
    public static void CheckFileIsRename(string target, string srcName, string targetName)
    {
        var source = Path.Combine(target, srcName);
        var destination = Path.Combine(target, targetName);
        if (File.Exists(source) && !File.Exists(destination))
        {
            File.Move(source, destination);
        }
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
