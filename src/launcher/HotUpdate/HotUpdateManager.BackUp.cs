using Engine.Logging;
using QVGameFramework.Download;

namespace QUARVEL.HotUpdate;

// The next-use download: an assembly fetched now, verified against its configuration row and kept as the
// next-use copy with its marker, which the copy choice of the next launch switches in.
public partial class HotUpdateManager
{
    private const string BackUpUnitPrefix = "BackUp";

    /// <summary>Starts the next-use download for the configuration row <paramref name="dllKey"/>; nothing waits for it.</summary>
    public void BackUpDownlodDll(DllVersion dllInfo, string dllKey)
    {
        ArgumentNullException.ThrowIfNull(dllInfo);
        var row = configTable?[dllKey];
        if (row == null)
        {
            Log.Error("HotUpdate: no configuration row " + dllKey + " for the next-use download of " + dllInfo.dllName);
            return;
        }

        var folder = GetInternalPath() + "/downloadBackUpDll/" + dllInfo.dllName;
        var unit = new DownloadUnit
        {
            name = BackUpUnitPrefix + dllInfo.dllName,
            downUrl = row["Url"],
            redirectCheck = HotUpdateInfo.RedirectCheck("the next-use copy of " + dllInfo.dllName),
            errorFunc = (downUnit, msg) => Log.Error("HotUpdate: the next-use copy of " + dllInfo.dllName + " could not be downloaded from " +
                HotUpdateInfo.ForLog(downUnit.downUrl) + ": " + HotUpdateInfo.ForLog(msg)),
            completeFunc = _ => OnDownloadBackUpDllFinish(dllInfo, dllKey),
        };
        if (HotUpdateInfo.isLocalDebug)
        {
            unit.savePath = BackUpEntryPath(dllInfo);
            unit.isUnzip = false;
        }
        else
        {
            unit.savePath = folder + "/zip/" + ArchiveFileName;
            unit.isUnzip = true;
            unit.unzipPath = folder + "/unzip";
            unit.isDeleAfterUnzip = true;
        }

        if (!CheckAddress(unit.downUrl, "the next-use copy of " + dllInfo.dllName))
        {
            return;
        }

        var manager = DownloadManager.GetInstance();
        manager.RemoveAllList(unit.name);
        manager.DownloadCoroutineHandlerFile(unit, true);
    }

    /// <summary>Keeps the downloaded file as the next-use copy when its hash is the row's SHA.</summary>
    private void OnDownloadBackUpDllFinish(DllVersion dllInfo, string dllKey)
    {
        var bytes = ReadDownloadedFile(BackUpEntryPath(dllInfo), "the next-use download of " + dllInfo.dllName,
            "no next-use copy is kept");
        if (bytes == null)
        {
            return;
        }

        var sha = GetSHA(bytes);
        var expected = configTable?[dllKey]?["SHA"];
        if (!string.Equals(sha, expected, StringComparison.Ordinal))
        {
            LogHashMismatch("the next-use download of " + dllInfo.dllName, expected, sha, "no next-use copy is kept");
            return;
        }

        // Without its marker a next-use copy is never switched in, so a half-stored one does no harm.
        if (!TryStoreMarkedCopy(dllInfo.GetFullFileBackUpName(), dllInfo.GetLocalSaveBackUpKey(), bytes, dllInfo.MarkerText(sha),
                "next-use copy of " + dllInfo.dllName))
        {
            return;
        }

        Log.Info("HotUpdate 保存NextUse成功:" + dllInfo.dllName);
    }

    private static string BackUpEntryPath(DllVersion dllInfo) =>
        GetInternalPath() + "/downloadBackUpDll/" + dllInfo.dllName + "/unzip/" + dllInfo.GetPackagedFileName();
}
