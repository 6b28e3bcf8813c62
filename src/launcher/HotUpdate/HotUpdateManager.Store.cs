using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine.App;
using Engine.Files;
using Engine.Logging;
using Engine.Net;

namespace QUARVEL.HotUpdate;

// The assembly store: stored and next-use copies with their markers under the internal storage path, the
// hash and scrambling of assembly files, the choice between the stored and the packaged copy at start.
public partial class HotUpdateManager
{
    private const string TemporarySuffix = ".writing";

    /// <summary>SHA-512 of the bytes as stored (scrambled), as 128 lower-case hexadecimal digits.</summary>
    public static string GetSHA(byte[] inputBytes)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        return Convert.ToHexStringLower(SHA512.HashData(inputBytes));
    }

    /// <summary>
    /// Scrambles or descrambles (the same call does both) with the assembly key: byte i is combined with
    /// the low 8 bits of key character i modulo the key length. With <paramref name="isNeedCopy"/> a
    /// changed copy is returned and <paramref name="data"/> stays as it is; otherwise it is changed in place.
    /// </summary>
    public static byte[] Encrypt(byte[] data, bool isNeedCopy)
    {
        ArgumentNullException.ThrowIfNull(data);
        var key = LauncherSettings.AssemblyKey;
        if (key.Length == 0)
        {
            throw new InvalidOperationException($"The launcher setting {LauncherSettings.AssemblyKeyName} is empty.");
        }

        var result = isNeedCopy ? (byte[])data.Clone() : data;
        for (var i = 0; i < result.Length; i++)
        {
            result[i] ^= (byte)key[i % key.Length];
        }

        return result;
    }

    /// <summary>The streaming-assets folder followed by "/".</summary>
    public static string GetStreammingAssetPath() => AppInfo.StreamingAssetsPath + "/";

    /// <summary>Records the loaded copy as a preference under the assembly name: version, "#" and hash.</summary>
    internal static void SaveDllInfo(DllVersion dllVersion) =>
        Preferences.SetString(dllVersion.dllName,
            string.Format(CultureInfo.InvariantCulture, "{0}#{1}", dllVersion.dllVersion, dllVersion.useSHA));

    /// <summary>
    /// The copy choice for every assembly of the list, one frame or more each: a waiting next-use copy
    /// first, then the stored copy when valid, else the packaged one (the invalid stored files go). A file
    /// that cannot be read or deleted is logged and the choice goes on with what can be loaded.
    /// </summary>
    internal IEnumerator CheckUseDll()
    {
        yield return null;
        var folder = GetInternalPath();
        foreach (var dll in hotUpdateDlls)
        {
            dll.TransformBackUpDll();
            var markerPath = Path.Combine(folder, dll.GetLocalSaveKey());
            var storedPath = Path.Combine(folder, dll.GetFullFileName());
            var rejection = CheckStoredCopy(dll, markerPath, storedPath, out var stored, out var sha);
            if (rejection == null)
            {
                dll.dllBytes = Encrypt(stored, false);
                dll.useSHA = sha;
                dll.chooseState = 1;
                yield return null;
                continue;
            }

            dll.chooseState = 0;
            if (rejection.Length > 0)
            {
                Log.Error("HotUpdate: the stored copy of " + dll.dllName + " is not used: " + rejection + "; the packaged copy is loaded");
                TryDeleteFile(markerPath, "the stored marker of " + dll.dllName);
                TryDeleteFile(storedPath, "the stored copy of " + dll.dllName);
            }

            yield return loadLoaclDll(dll);
            yield return null;
        }

        OnCompleteCheckDll();
    }

    /// <summary>
    /// Null when the stored copy is valid (<paramref name="bytes"/> and <paramref name="sha"/> then set),
    /// "" when nothing is stored, else why the stored files are not used.
    /// </summary>
    private static string? CheckStoredCopy(DllVersion dll, string markerPath, string storedPath, out byte[] bytes, out string sha)
    {
        bytes = Array.Empty<byte>();
        sha = string.Empty;
        if (!File.Exists(markerPath))
        {
            return File.Exists(storedPath) || Directory.Exists(storedPath) || Directory.Exists(markerPath) ? "it has no marker" : string.Empty;
        }

        string marker;
        try
        {
            marker = File.ReadAllText(markerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "its marker cannot be read (" + e.Message + ")";
        }

        return CheckMarkedCopy(dll, marker, storedPath, out bytes, out sha, out _);
    }

    /// <summary>
    /// Reads the packaged copy into <paramref name="dll"/>: its hash as the one in use and a descrambled
    /// copy of it as the bytes to load. Nothing is written to the internal storage.
    /// </summary>
    internal IEnumerator loadLoaclDll(DllVersion dll)
    {
        yield return null;
        using var request = WebRequest.Get(GetStreammingAssetPath() + dll.GetPackagedFileName());
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            // Loading the empty image fails, and the load step reports that the boot cannot go on.
            Log.Error($"The packaged copy of {dll.dllName} could not be read from {request.Url}: {request.Error}");
            dll.useSHA = string.Empty;
            dll.dllBytes = Array.Empty<byte>();
            yield break;
        }

        var packaged = request.ResponseBytes;
        dll.useSHA = GetSHA(packaged);
        dll.dllBytes = Encrypt(packaged, true);
    }

    /// <summary>
    /// Verifies a downloaded copy (scrambled, as extracted) against the configuration's hash and on a match
    /// makes it the copy in use and the stored copy. True means no further attempt: stored, or attempts used up.
    /// </summary>
    internal bool OnDllFileDownloadFinish(DllVersion dll, byte[] data, int downloadCount, string SHAFromConfig)
    {
        var sha = GetSHA(data);
        var plain = Encrypt(data, true);
        if (!string.Equals(sha, SHAFromConfig, StringComparison.Ordinal))
        {
            var usedUp = downloadCount > 2;
            LogHashMismatch("the download of " + dll.dllName, SHAFromConfig, sha,
                usedUp ? "nothing is stored and " + dll.dllName + " keeps its copy in this launch" : "it is downloaded again");
            return usedUp;
        }

        dll.dllBytes = plain;
        dll.useSHA = sha;
        // A full or locked disk must not stop the boot: the verified download runs this launch, and a
        // stored copy whose marker no longer fits it is replaced by the packaged copy next launch.
        TryStoreMarkedCopy(dll.GetFullFileName(), dll.GetLocalSaveKey(), data, dll.MarkerText(sha), dll.dllName);
        return true;
    }

    /// <summary>
    /// Null when <paramref name="marker"/> gives exactly two pieces (empty pieces dropped), the first the
    /// expected version, and the copy at <paramref name="copyPath"/> has bytes whose hash is the second;
    /// else why not. <paramref name="unreadable"/> tells that the copy is there but could not be read.
    /// </summary>
    internal static string? CheckMarkedCopy(DllVersion dll, string marker, string copyPath, out byte[] bytes, out string sha,
        out bool unreadable)
    {
        bytes = Array.Empty<byte>();
        sha = string.Empty;
        unreadable = false;
        var pieces = marker.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2)
        {
            return "its marker \"" + LogText.Escape(marker) + "\" is not a version and a hash";
        }

        if (!int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var version) || version != dll.dllVersion)
        {
            return "its marker names version \"" + LogText.Escape(pieces[0]) + "\", not " + dll.VersionText;
        }

        if (!File.Exists(copyPath))
        {
            return "the copy " + copyPath + " is missing";
        }

        byte[] copy;
        try
        {
            copy = File.ReadAllBytes(copyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = true;
            return "the copy " + copyPath + " cannot be read (" + e.Message + ")";
        }

        if (copy.Length == 0)
        {
            return "the copy " + copyPath + " is empty";
        }

        var actual = GetSHA(copy);
        if (!string.Equals(actual, pieces[1], StringComparison.Ordinal))
        {
            return "its hash is " + actual + ", the marker expects " + LogText.Escape(pieces[1]);
        }

        bytes = copy;
        sha = pieces[1];
        return null;
    }

    /// <summary>
    /// Writes a verified copy and then its marker under the internal storage path; false after an error line
    /// when the store refuses either, naming the copy by <paramref name="what"/>.
    /// </summary>
    private static bool TryStoreMarkedCopy(string copyName, string markerName, byte[] bytes, string marker, string what)
    {
        var folder = GetInternalPath();
        try
        {
            ReplaceFile(Path.Combine(folder, copyName), bytes);
            ReplaceFile(Path.Combine(folder, markerName), marker);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HotUpdate: the verified " + what + " could not be stored: " + e.Message);
            return false;
        }
    }

    /// <summary>Deletes a file where there is one; a delete the store refuses is logged and the boot goes on.</summary>
    internal static void TryDeleteFile(string path, string what)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HotUpdate: " + what + " could not be deleted (" + e.Message + ")");
        }
    }

    /// <summary>A downloaded file whose hash is not the configuration's: the log names both hashes.</summary>
    private static void LogHashMismatch(string what, string? expected, string received, string consequence) =>
        Log.Error("HotUpdate: " + what + " has the hash " + received + ", the configuration expects " +
            LogText.Escape(expected) + "; " + consequence);

    internal static void ReplaceFile(string path, string text) => ReplaceFile(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a temporary file beside <paramref name="path"/> and moves it into place, so a broken write never leaves half a copy or marker.</summary>
    internal static void ReplaceFile(string path, byte[] bytes) => ReplacingFile.WriteAllBytes(path, bytes, TemporarySuffix);
}
