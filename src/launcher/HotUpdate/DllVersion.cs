using System.Globalization;
using System.Reflection;
using Engine.Logging;

namespace QUARVEL.HotUpdate;

/// <summary>
/// One hot-update assembly: the version this build of the app expects, the copy chosen for it (stored or
/// packaged) and, once loaded, its assembly. The names of its stored files and markers derive from the name.
/// </summary>
public class DllVersion
{
    public string dllName;

    /// <summary>The version this build expects; every stored copy, marker and configuration row is matched against it.</summary>
    public int dllVersion;

    public string? AssetPath;

    /// <summary>1 when the stored copy was accepted at start, 0 when the packaged copy was taken.</summary>
    public int chooseState;

    /// <summary>The descrambled bytes handed to the hot-update runtime.</summary>
    public byte[] dllBytes = Array.Empty<byte>();

    public string createSHA = string.Empty;

    /// <summary>Hash of the scrambled file of the copy in use.</summary>
    public string useSHA = string.Empty;

    public Assembly? assembly;

    public DllVersion(string dllName, int dllVersion, string? assetPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dllName);
        this.dllName = dllName;
        this.dllVersion = dllVersion;
        AssetPath = assetPath;
    }

    public string GetFullFileName() => "Release_" + dllName + ".dll.bytes";

    public string GetFullFileBackUpName() => "Release_" + "BackUp_" + dllName + ".dll.bytes";

    public string GetLocalSaveKey() => "QVHOT_" + "Release_" + dllName;

    public string GetLocalSaveBackUpKey() => "QVHOT_Back_" + "Release_" + dllName;

    /// <summary>The packaged copy's file name in the streaming-assets folder.</summary>
    internal string GetPackagedFileName() => dllName + "_" + VersionText + ".dll.bytes";

    /// <summary>The marker text of a copy with that hash: the expected version, "|" and the hash.</summary>
    internal string MarkerText(string sha) => VersionText + "|" + sha;

    internal string VersionText => dllVersion.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Switches a waiting next-use copy in as the stored copy when its marker names this version and its
    /// hash matches; any other next-use marker is dropped. The next-use file itself always stays. A file
    /// that cannot be read or written is logged and the copy stays waiting for a later launch.
    /// </summary>
    public void TransformBackUpDll()
    {
        var folder = HotUpdateManager.GetInternalPath();
        var markerPath = Path.Combine(folder, GetLocalSaveBackUpKey());
        if (!File.Exists(markerPath))
        {
            return;
        }

        try
        {
            var marker = File.ReadAllText(markerPath);
            if (marker.Length == 0)
            {
                return;
            }

            var backUpPath = Path.Combine(folder, GetFullFileBackUpName());
            var rejection = HotUpdateManager.CheckMarkedCopy(this, marker, backUpPath, out var bytes, out _, out var unreadable);
            if (rejection == null)
            {
                HotUpdateManager.ReplaceFile(Path.Combine(folder, GetFullFileName()), bytes);
                HotUpdateManager.ReplaceFile(Path.Combine(folder, GetLocalSaveKey()), marker);
                HotUpdateManager.TryDeleteFile(markerPath, "the next-use marker of " + dllName);
                Log.Info("Hotupdate转移NextUse成功:" + dllName);
                return;
            }

            if (unreadable)
            {
                Log.Error("HotUpdate: the next-use copy of " + dllName + " is not switched in: " + rejection + "; it stays waiting.");
                return;
            }

            Log.Error("HotUpdate: the next-use copy of " + dllName + " is dropped: " + rejection);
            HotUpdateManager.TryDeleteFile(markerPath, "the next-use marker of " + dllName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The copy choice goes on with what is stored: a stored copy and marker that no longer match
            // give the packaged copy. The waiting copy keeps its marker and is switched in at a later launch.
            Log.Error($"HotUpdate: the next-use copy of {dllName} could not be switched in ({e.Message}); it stays waiting.");
        }
    }

    /// <summary>Reads the packaged copy straight from the file system, still scrambled.</summary>
    public void LoadPackageDll()
    {
        dllBytes = File.ReadAllBytes(Path.Combine(Engine.App.AppInfo.StreamingAssetsPath, GetPackagedFileName()));
    }
}
