using System.IO.Compression;
using System.Security.Cryptography;
using Engine.Logging;
using QVGameFramework.Core;

namespace QVGameFramework.Download;

// The end of every mode: digest check, move into place, extraction.
public partial class DownloadFileMac
{
    /// <summary>Checks the temporary file against the unit's md5 (either letter case); an empty md5 passes unread.</summary>
    private bool VerifyMd5()
    {
        var expected = _downUnit.md5;
        if (string.IsNullOrEmpty(expected))
        {
            return true;
        }

        try
        {
            _state = DownloadMacState.Md5;
            var actual = ComputeFileMd5(TempPath);
            if (actual.Length > 0 && string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }

            File.Delete(TempPath);
            var text = "DownloadFileMac CheckMd5 false " + TempPath;
            Log.Error(text);
            Fail(text);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var text = "DownloadFileMac CheckMd5 " + TempPath + " Exception " + e.Message;
            Log.Error(text);
            Fail(text);
            return false;
        }
    }

    /// <summary>The file's MD5 as 32 lower-case hexadecimal digits; empty when it cannot be read.</summary>
    private static string ComputeFileMd5(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var block = new byte[BlockSize];
            int read;
            while ((read = file.Read(block, 0, block.Length)) > 0)
            {
                md5.AppendData(block, 0, read);
            }

            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception e)
        {
            Log.Error("DownloadFileMac GetMD5HashFromFile $" + path + " Exception: " + e.Message);
            return "";
        }
    }

    // One rename that replaces the old file, so savePath always holds either the old or the new file.
    private void MoveTempToSavePath() => File.Move(TempPath, SavePath, overwrite: true);

    /// <summary>
    /// Extracts savePath into unzipPath where the unit asks for it. An archive that would expand beyond the
    /// bound of the unzip settings is refused. A failed extraction removes whatever it wrote and keeps the
    /// archive at savePath.
    /// </summary>
    private bool UnzipIfWanted()
    {
        var unzipPath = _downUnit.unzipPath;
        if (string.IsNullOrEmpty(unzipPath) || !_downUnit.isUnzip)
        {
            return true;
        }

        try
        {
            DelectDir(unzipPath);
            Directory.CreateDirectory(unzipPath);
            using (var archive = ZipFile.OpenRead(SavePath))
            {
                var root = Path.GetFullPath(unzipPath);
                RefuseEscapingEntries(archive, root);
                ExtractWithinBound(archive, root, ExpansionBound(new FileInfo(SavePath).Length));
            }

            if (_downUnit.isDeleAfterUnzip)
            {
                File.Delete(SavePath);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // A damaged archive or a refused access is as much an extraction failure as a full disk.
            var text = "DownloadFileMac Unzip " + unzipPath + " Exception : " + e.Message;
            Log.Error(text);
            RemoveFailedExtraction(unzipPath);
            Fail(text);
            return false;
        }
    }

    // What a failed extraction wrote would stay for good (on a full disk, keeping it full): the folder was
    // emptied for this archive, so all it holds now is this archive's. The archive itself stays.
    private static void RemoveFailedExtraction(string unzipPath)
    {
        try
        {
            DelectDir(unzipPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // DelectDir has logged it.
        }
    }

    /// <summary>The most bytes an archive of <paramref name="archiveLength"/> bytes may expand to.</summary>
    private static long ExpansionBound(long archiveLength)
    {
        var ratio = FrameworkSettings.UnzipMaxRatio;
        var byRatio = archiveLength > long.MaxValue / ratio ? long.MaxValue : archiveLength * ratio;
        return Math.Min(FrameworkSettings.UnzipMaxBytes, byRatio);
    }

    // The declared sizes refuse an archive before anything is written; the bytes written are counted too,
    // so the bound holds whatever the reader makes of sizes that lie.
    private void ExtractWithinBound(ZipArchive archive, string root, long bound)
    {
        long declared = 0;
        foreach (var entry in archive.Entries)
        {
            declared += entry.Length;
            if (declared > bound)
            {
                throw BoundPassed(bound);
            }
        }

        var block = new byte[BlockSize];
        long written = 0;
        foreach (var entry in archive.Entries)
        {
            var target = EntryTarget(root, entry);
            if (Path.GetFileName(target).Length == 0)
            {
                Directory.CreateDirectory(target);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var source = entry.Open();
            using var file = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
            int read;
            while ((read = source.Read(block, 0, block.Length)) > 0)
            {
                written += read;
                if (written > bound)
                {
                    throw BoundPassed(bound);
                }

                file.Write(block, 0, read);
            }
        }
    }

    private IOException BoundPassed(long bound) => new(
        "the archive " + SavePath + " expands to more than " + bound.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        " bytes, the most allowed for it (framework settings " + FrameworkSettings.UnzipMaxBytesName + " and " +
        FrameworkSettings.UnzipMaxRatioName + " times its size)");

    private static string EntryTarget(string root, ZipArchiveEntry entry) =>
        Path.GetFullPath(Path.Combine(root, entry.FullName.Replace('\0', '_')));

    // Checked before anything is written, so a hostile archive leaves nothing behind, inside or outside.
    private static void RefuseEscapingEntries(ZipArchive archive, string root)
    {
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        foreach (var entry in archive.Entries)
        {
            var target = EntryTarget(root, entry);
            if (!target.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            {
                throw new IOException("the entry '" + entry.FullName + "' would be extracted outside " + root);
            }
        }
    }

    /// <summary>The end of the routine modes: digest, move to savePath, extraction, then Complete.</summary>
    private void FinishDownload()
    {
        if (!VerifyMd5())
        {
            return;
        }

        if (!File.Exists(TempPath))
        {
            FailAtEnd("DownloadFileMac DownloadCoroutineEnd Exists false " + TempPath);
            return;
        }

        try
        {
            MoveTempToSavePath();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FailAtEnd("DownloadFileMac DownloadCoroutineEnd " + TempPath + " Exception: " + e.Message);
            return;
        }

        if (UnzipIfWanted())
        {
            SetFinal(DownloadMacState.Complete);
        }
    }

    private void FailAtEnd(string text)
    {
        Log.Error(text);
        DebugLog(text);
        Fail(text);
    }
}
