using System.IO.Compression;
using System.Security.Cryptography;
using Engine.Logging;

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

    /// <summary>Extracts savePath into unzipPath where the unit asks for it.</summary>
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
                RefuseEscapingEntries(archive, unzipPath);
                archive.ExtractToDirectory(unzipPath, overwriteFiles: false);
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
            Fail(text);
            return false;
        }
    }

    // Checked before anything is written, so a hostile archive leaves nothing behind, inside or outside.
    private static void RefuseEscapingEntries(ZipArchive archive, string unzipPath)
    {
        var root = Path.GetFullPath(unzipPath);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        foreach (var entry in archive.Entries)
        {
            var target = Path.GetFullPath(Path.Combine(root, entry.FullName));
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
