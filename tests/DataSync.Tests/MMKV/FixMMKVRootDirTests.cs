/*
 * Checks how FixMMKVRootDir moves store files from an old folder into the root folder and gives
 * "mmkv.default" its newer name "qvuserdata". A test lays small text files down, calls the routine
 * on real folders, and reads both folders back as sorted text, so one string comparison covers
 * names, contents and leftovers. The contents are only markers that show which file won. Init is
 * not called here, so the files move with no store open over them.
 */
using Qv.Utils.MMKV;

namespace DataSync.Tests.MMKV;

public sealed class FixMMKVRootDirTests : IDisposable
{
    private readonly StoreBridge bridge = new(Profile.Desktop);
    private readonly string oldFolder;
    private readonly string rootFolder;

    public FixMMKVRootDirTests()
    {
        // Folder only builds a path, so both folders have to be created below before files can be
        // laid in them.
        oldFolder = bridge.Folder("old");
        rootFolder = MMKVWrapper.GetMMKVRootDir();
        Directory.CreateDirectory(oldFolder);
        Directory.CreateDirectory(rootFolder);
    }

    public void Dispose() => bridge.Dispose();

    // Files as "name=content" separated by spaces: in the old folder and the root folder, before and after.
    // "root" as the folder to fix means the root folder itself, "root/" the same spelled with a separator;
    // "link" a symbolic link to it, "parent-link" the root folder's name under a link to its parent folder.
    [Theory]
    [InlineData("old", "mmkv.default=A", "qvuserdata=B", "", "qvuserdata=A")]
    [InlineData("old", "", "mmkv.default=A qvuserdata=B", "", "mmkv.default=A qvuserdata=B")]
    [InlineData("old", "", "mmkv.default=A", "", "qvuserdata=A")]
    [InlineData("old", "", "mmkv.default=A mmkv.default.crc=C qvuserdata.crc=X", "", "mmkv.default.crc=C qvuserdata=A qvuserdata.crc=X")]
    [InlineData("old", "mmkv.default=A mmkv.default.crc=C qvuserdata_backup=D qvuserdata_backup.crc=E", "",
        "", "qvuserdata=A qvuserdata.crc=C qvuserdata_backup=D qvuserdata_backup.crc=E")]
    [InlineData("old", "qvuserdata_backup=D other=O", "qvuserdata_backup=old qvuserdata=B",
        "other=O", "qvuserdata=B qvuserdata_backup=D")]
    [InlineData("old", "mmkv.default=A", "mmkv.default=Z qvuserdata=B", "", "mmkv.default=Z qvuserdata=A")]
    [InlineData("root", "", "qvuserdata=B qvuserdata.crc=Bc qvuserdata_backup=D qvuserdata_backup.crc=E mmkv.default=A",
        "", "mmkv.default=A qvuserdata=B qvuserdata.crc=Bc qvuserdata_backup=D qvuserdata_backup.crc=E")]
    [InlineData("root/", "", "mmkv.default=A mmkv.default.crc=C qvuserdata_backup=D qvuserdata_backup.crc=E",
        "", "qvuserdata=A qvuserdata.crc=C qvuserdata_backup=D qvuserdata_backup.crc=E")]
    [InlineData("link", "", "qvuserdata=B qvuserdata.crc=Bc qvuserdata_backup=D qvuserdata_backup.crc=E mmkv.default=A",
        "", "mmkv.default=A qvuserdata=B qvuserdata.crc=Bc qvuserdata_backup=D qvuserdata_backup.crc=E")]
    [InlineData("parent-link", "", "qvuserdata=B mmkv.default=A mmkv.default.crc=C", "", "mmkv.default=A qvuserdata=B qvuserdata.crc=C")]
    [InlineData("old-link", "mmkv.default=A", "qvuserdata=B", "", "qvuserdata=A")]
    public void Store_files_move_into_the_root_folder_and_old_names_there_never_replace_current_ones(
        string folderToFix, string oldBefore, string rootBefore, string oldAfter, string rootAfter)
    {
        // Each name is settled by itself. In the "parent-link" row "mmkv.default" stays because
        // "qvuserdata" is there already, while "mmkv.default.crc" becomes "qvuserdata.crc" because
        // that name is free.
        Lay(oldFolder, oldBefore);
        Lay(rootFolder, rootBefore);
        // The linked and separator spellings reach the same folder through a different text, so
        // comparing path strings would not recognise the root folder. "old" takes the last arm.
        var path = folderToFix switch
        {
            "root" => rootFolder,
            "root/" => rootFolder + Path.DirectorySeparatorChar,
            "link" => Link("root-link", rootFolder),
            "parent-link" => Path.Combine(Link("parent-link", Path.GetDirectoryName(rootFolder)!), Path.GetFileName(rootFolder)),
            "old-link" => Link("old-link", oldFolder),
            _ => oldFolder,
        };

        MMKVWrapper.FixMMKVRootDir(path);

        Assert.Equal(oldAfter, Read(oldFolder));
        Assert.Equal(rootAfter, Read(rootFolder));
    }

    [Fact]
    public void The_root_folder_is_made_when_missing()
    {
        // This delete is not recursive; it works because the constructor has just made the folder
        // and nothing was laid in it.
        Directory.Delete(rootFolder);
        Lay(oldFolder, "mmkv.default=A");

        MMKVWrapper.FixMMKVRootDir(oldFolder);

        Assert.Equal("qvuserdata=A", Read(rootFolder));
    }

    [Fact]
    public void A_file_that_cannot_be_moved_stops_the_routine_and_files_moved_before_stay_moved()
    {
        Lay(oldFolder, "mmkv.default=A mmkv.default.crc=C qvuserdata_backup=D");
        // A folder that bears the target's name blocks the move of the ".crc" file, the second of
        // the three.
        Directory.CreateDirectory(Path.Combine(rootFolder, "qvuserdata.crc"));

        Assert.ThrowsAny<IOException>(() => MMKVWrapper.FixMMKVRootDir(oldFolder));

        // The data file had moved before the failure, and the backup after it was not tried. Read
        // lists files only, so the blocking folder does not appear in the root's text.
        Assert.Equal("mmkv.default.crc=C qvuserdata_backup=D", Read(oldFolder));
        Assert.Equal("qvuserdata=A", Read(rootFolder));
    }

    /// <summary>
    /// Returns the path of the link and not its target, so the caller passes on the indirect
    /// spelling.
    /// </summary>
    private string Link(string name, string target)
    {
        var link = bridge.Folder(name);
        Directory.CreateSymbolicLink(link, target);
        return link;
    }

    /// <summary>
    /// Names and contents may hold neither a space nor "=", which separate them. An empty text lays
    /// nothing.
    /// </summary>
    private static void Lay(string folder, string files)
    {
        foreach (var file in files.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = file.Split('=');
            File.WriteAllText(Path.Combine(folder, parts[0]), parts[1]);
        }
    }

    /// <summary>
    /// Ordinal order makes the text independent of how the file system lists files, so expected
    /// texts must be sorted that way: "mmkv.default.crc" before "qvuserdata". An empty folder gives
    /// "".
    /// </summary>
    private static string Read(string folder) =>
        string.Join(' ', Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)
            .Select(name => $"{name}={File.ReadAllText(Path.Combine(folder, name!))}"));
}
