using System.Collections;
using System.Globalization;
using System.Text;
using CDNConfig;
using Engine.Logging;
using QVGameFramework.Download;
using QVGameFramework.Net;

namespace QUARVEL.HotUpdate;

// The configuration stage of the boot: the configuration download in its three modes, the row choice and
// gates for every assembly, and the verified download of the assemblies that are to be updated now.
public partial class HotUpdateManager
{
    private const string ConfigTableName = "hotConfig";
    private const string ConfigUnitName = "NormalDownloadConfig";
    private const string ConfigFile = "/downloadConfig/config.csv";
    private const string TesterRowSuffix = "_QVWL";
    private const string ArchiveFileName = "dllName.zip";
    private const int DevelopmentDownloadCount = 999;
    private const int AttemptsEndedCount = 100000;

    /// <summary>The parsed configuration.</summary>
    internal HotCSVTable? configTable;

    /// <summary>The configuration time-out has fired; later configuration callbacks are ignored.</summary>
    internal bool isOutTimeForConfig;

    /// <summary>The current assembly download attempt has ended (completion, error or time-out).</summary>
    internal bool isDownloadFinish;

    /// <summary>That attempt completed.</summary>
    internal bool isSuccess;

    /// <summary>Attempts ended for the current assembly; <see cref="AttemptsEndedCount"/> after a time-out or a refused redirect.</summary>
    internal int downloadCount;

    // The address of the current assembly download attempt, for the time-out's line.
    private string? downloadingUrl;

    private IEnumerator DownLoadConfig()
    {
        yield return null;
        curDownloadConfigCount++;
        var address = HotUpdateInfo.GetConfigUrl();
        SendEvent("gga_download_hu_config");
        if (HotUpdateInfo.ConfigDownloadMode == 1)
        {
            NormalModeDownloadConfig();
            yield break;
        }

        if (!HotUpdateInfo.isLocalDebug)
        {
            CDNConfigHelper.Instance.GetCDNConfig(address, text =>
            {
                if (string.IsNullOrEmpty(text))
                {
                    OnDownloadConfigFailed();
                    return;
                }

                ApplyConfigText(text);
            });
            yield break;
        }

        if (!CheckAddress(address, "the configuration"))
        {
            OnDownloadConfigFailed();
            yield break;
        }

        var download = new ThreadDownload();
        download.Start(address, "the configuration");
        while (!download.IsFinished)
        {
            yield return null;
        }

        if (download.Bytes == null)
        {
            Log.Error("HotUpdate: the configuration could not be downloaded from " + HotUpdateInfo.ForLog(address) + ": " + HotUpdateInfo.ForLog(download.Failure));
            OnDownloadConfigFailed();
            yield break;
        }

        ApplyConfigText(Encoding.UTF8.GetString(download.Bytes));
    }

    private void NormalModeDownloadConfig()
    {
        var configLauncher = RequireLauncher();
        configLauncher.StartTimimgForDownloadConfig();
        isOutTimeForConfig = false;
        var savePath = GetInternalPath() + ConfigFile;
        var redirect = new RedirectRefusal();
        var unit = new DownloadUnit
        {
            name = ConfigUnitName,
            downUrl = HotUpdateInfo.GetNormalDownloadConfigUrl(),
            savePath = savePath,
            redirectCheck = redirect.Watch(HotUpdateInfo.RedirectCheck("the configuration")),
            errorFunc = (downUnit, msg) =>
            {
                if (isOutTimeForConfig)
                {
                    return;
                }

                if (!redirect.Refused)
                {
                    Log.Error("HotUpdate: the configuration could not be downloaded from " + HotUpdateInfo.ForLog(downUnit.downUrl) + ": " + HotUpdateInfo.ForLog(msg));
                }

                configLauncher.StopTimingForDownloadConfig();
                OnDownloadConfigFailed();
            },
            completeFunc = _ =>
            {
                if (isOutTimeForConfig)
                {
                    return;
                }

                configLauncher.StopTimingForDownloadConfig();
                string text;
                try
                {
                    if (!File.Exists(savePath))
                    {
                        Log.Error("HotUpdate: the configuration download completed but left no " + savePath);
                        OnDownloadConfigFailed();
                        return;
                    }

                    text = File.ReadAllText(savePath, Encoding.UTF8);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("HotUpdate: the downloaded configuration " + savePath + " cannot be read: " + e.Message);
                    OnDownloadConfigFailed();
                    return;
                }

                ApplyConfigText(text);
            },
        };

        if (!CheckAddress(unit.downUrl, "the configuration"))
        {
            configLauncher.StopTimingForDownloadConfig();
            OnDownloadConfigFailed();
            return;
        }

        var manager = DownloadManager.GetInstance();
        manager.RemoveAllList(ConfigUnitName);
        manager.DownloadCoroutineHandlerFileDirect(unit, true);
    }

    /// <summary>The configuration download ran 5 seconds without an outcome: the boot goes on without it.</summary>
    public void NormalModeDownloadOutTime()
    {
        Log.Info("HotUpdate NormalModeDownloadOutTime");
        Log.Error("HotUpdate: the configuration from " + HotUpdateInfo.ForLog(HotUpdateInfo.GetNormalDownloadConfigUrl()) +
            " gave no outcome within 5 seconds; the assemblies load as chosen");
        isOutTimeForConfig = true;
        OnDownloadConfigFailed();
    }

    /// <summary>A configuration text: read into the table, or the failure end when it holds no line.</summary>
    private void ApplyConfigText(string text)
    {
        configTable = HotCSVTable.CreateTable(ConfigTableName, text);
        if (configTable == null)
        {
            Log.Error("HotUpdate: the configuration holds no line; the assemblies load as chosen");
            OnDownloadConfigFailed();
            return;
        }

        OnDownloadConfigSuccess();
    }

    private void OnDownloadConfigSuccess()
    {
        SendEvent("gga_download_hu_config_success");
        HotUpdateCallBack.OnDownloadConfigSuccess();
        StartOnLauncher(ParseConfig());
    }

    /// <summary>For every assembly in list order: its row, the gates, then an update now or for the next launch; then the load.</summary>
    private IEnumerator ParseConfig()
    {
        yield return null;
        downloadCount = 0;
        foreach (var dll in hotUpdateDlls)
        {
            downloadCount = 0;
            var plan = PlanUpdate(dll);
            if (plan == null)
            {
                continue;
            }

            if (plan.NextUse)
            {
                if (!string.Equals(plan.Sha, dll.useSHA, StringComparison.Ordinal))
                {
                    BackUpDownlodDll(dll, plan.RowKey);
                }

                continue;
            }

            var SHAFromConfig = plan.Sha;
            if (string.Equals(SHAFromConfig, dll.useSHA, StringComparison.Ordinal))
            {
                continue;
            }

            if (!CheckAddress(plan.Url, dll.dllName))
            {
                continue;
            }

            if (HotUpdateInfo.isLocalDebug)
            {
                yield return ThreadDownloadDll(dll, plan.Url, SHAFromConfig);
                continue;
            }

            NetDownloadDll(plan.Url, dll.dllName);
            while (true)
            {
                while (!isDownloadFinish)
                {
                    yield return null;
                }

                if (!isSuccess)
                {
                    if (downloadCount > 2)
                    {
                        break;
                    }

                    NetDownloadDll(plan.Url, dll.dllName);
                    continue;
                }

                var extracted = ReadDownloadedFile(ExtractedDllPath(dll), "the archive of " + dll.dllName + " from " + HotUpdateInfo.ForLog(plan.Url),
                    dll.dllName + " is not updated in this launch");
                if (extracted == null)
                {
                    break;
                }

                if (OnDllFileDownloadFinish(dll, extracted, downloadCount, SHAFromConfig))
                {
                    break;
                }

                NetDownloadDll(plan.Url, dll.dllName);
            }
        }

        yield return LoadDll();
    }

    /// <summary>
    /// The row of <paramref name="dll"/> and what it asks for, or null when the assembly is not updated in
    /// this launch: no row, a gate not passed, or a row that cannot be read (logged). Both gates are
    /// evaluated whenever the Percent reads, so the roll is drawn and stored even for a row that fails later.
    /// </summary>
    private UpdatePlan? PlanUpdate(DllVersion dll)
    {
        var table = configTable!;
        var rowKey = dll.dllName + "_" + dll.VersionText;
        if (HotUpdateInfo.CheckWhiteList() && table.HasRow(rowKey + TesterRowSuffix))
        {
            rowKey += TesterRowSuffix;
        }

        var row = table[rowKey];
        if (row == null)
        {
            return null;
        }

        try
        {
            // Columns are read by their trimmed names, as the rows are keyed.
            var columns = table.AtrributeKeys.Select(key => key.Trim()).ToHashSet(StringComparer.Ordinal);
            Require(columns.Contains, "the configuration has no {0} column", "Percent");
            Require(row.HasColumn, "it has no {0} value", "Percent");
            // Without a Country column the read tells so (and gives ""); a row cut short before an empty
            // last Country is not missing anything.
            var country = columns.Contains("Country") ? ValueOrEmpty(row, "Country") : row["Country"];
            var percent = row.GetIntForKey("Percent");
            var countryPasses = HotUpdateInfo.CheckCountry(country);
            var percentPasses = HotUpdateInfo.CheckPercent(dll.dllName, dll.dllVersion, percent);
            if (!countryPasses || !percentPasses)
            {
                LogGateRefusal(dll, rowKey, countryPasses ? null : country, percentPasses ? null : percent);
                return null;
            }

            Require(columns.Contains, "the configuration has no {0} column", "NextUse", "SHA", "Url");
            Require(row.HasColumn, "it has no {0} value", "NextUse", "SHA", "Url");
            return new UpdatePlan(rowKey, row.GetIntForKey("NextUse") == 1, row["SHA"], row["Url"]);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("HotUpdate: the configuration row " + rowKey + " cannot be read (" + LogText.Escape(e.Message) + "); " +
                dll.dllName + " is not updated in this launch");
            return null;
        }
    }

    // A rollout decision, not a failure: the line tells a developer which gate kept the update back.
    private static void LogGateRefusal(DllVersion dll, string rowKey, string? refusedCountry, int? refusedPercent)
    {
        var reasons = new List<string>();
        if (refusedCountry != null)
        {
            reasons.Add("its Country \"" + LogText.Escape(refusedCountry) + "\" does not list this device's region (" +
                (HotUpdateInfo.CurrentRegionName() ?? "none") + ")");
        }

        if (refusedPercent != null)
        {
            var roll = HotUpdateInfo.percentDictionary![dll.dllName].Value;
            reasons.Add("its Percent " + refusedPercent.Value.ToString(CultureInfo.InvariantCulture) +
                " is not above this device's roll " + roll.ToString(CultureInfo.InvariantCulture));
        }

        Log.Info("HotUpdate: " + dll.dllName + " is not updated in this launch: the row " + rowKey + " is not for this device, " +
            string.Join(" and ", reasons));
    }

    private static void Require(Func<string, bool> has, string missingFormat, params string[] columns)
    {
        var missing = columns.FirstOrDefault(column => !has(column));
        if (missing != null)
        {
            throw new FormatException(string.Format(CultureInfo.InvariantCulture, missingFormat, missing));
        }
    }

    // A row ending in empty fields is shorter than the header: its missing last values read as empty.
    private static string ValueOrEmpty(HotCSVDataObject row, string column) => row.HasColumn(column) ? row[column] : "";

    /// <summary>Starts one download attempt of the archive of <paramref name="dllName"/> with its 60-second time-out.</summary>
    private void NetDownloadDll(string downloadURL, string dllName)
    {
        isDownloadFinish = false;
        isSuccess = false;
        downloadingUrl = downloadURL;
        var folder = GetInternalPath() + "/downloadDll/" + dllName;
        var redirect = new RedirectRefusal();

        var unit = new DownloadUnit
        {
            name = dllName,
            downUrl = downloadURL,
            savePath = folder + "/zip/" + ArchiveFileName,
            isUnzip = true,
            unzipPath = folder + "/unzip",
            isDeleAfterUnzip = true,
            redirectCheck = redirect.Watch(HotUpdateInfo.RedirectCheck(dllName)),
            progressFunc = (downUnit, curSize, allSize) =>
            {
                if (!haveTimeOutDll.Contains(downUnit.name!))
                {
                    RefreshDllProgress(CalculateProgress(curSize, allSize), downUnit.name!);
                }
            },
            errorFunc = (downUnit, msg) =>
            {
                if (haveTimeOutDll.Contains(downUnit.name!))
                {
                    return;
                }

                // The event leaves the device: the address in the message goes without its query values too.
                SendFailDownloadDllEvent(downUnit.name!, HotUpdateInfo.ForLog(msg));
                RequireLauncher().StopTimingForDownloadDll();
                isDownloadFinish = true;
                isSuccess = false;
                if (redirect.Refused)
                {
                    // Every attempt of this launch would meet the same refusal, which has logged its line.
                    downloadCount = AttemptsEndedCount;
                    return;
                }

                downloadCount++;
                Log.Error("HotUpdate: download attempt " + downloadCount.ToString(CultureInfo.InvariantCulture) + " of " +
                    downUnit.name + " from " + HotUpdateInfo.ForLog(downUnit.downUrl) + " failed: " + HotUpdateInfo.ForLog(msg));
            },
            completeFunc = downUnit =>
            {
                if (haveTimeOutDll.Contains(downUnit.name!))
                {
                    return;
                }

                SendSuccessDownloadDllEvent(downUnit.name!);
                RequireLauncher().StopTimingForDownloadDll();
                isDownloadFinish = true;
                isSuccess = true;
                downloadCount++;
            },
        };
        RequireLauncher().StartTimimgForDownloadDll(dllName);
        SendStartDownloadDllEvent(dllName);
        var manager = DownloadManager.GetInstance();
        manager.RemoveAllList(dllName);
        manager.DownloadCoroutineHandlerFile(unit, true);
    }

    /// <summary>The download of <paramref name="dllName"/> ran 60 seconds: no more attempts for it in this launch.</summary>
    public void NetDownloadDllTimeOut(string dllName)
    {
        SendTimeOutDownloadDllEvent(dllName);
        Log.Error("HotUpdate: download attempt " + (downloadCount + 1).ToString(CultureInfo.InvariantCulture) + " of " + dllName + " from " +
            HotUpdateInfo.ForLog(downloadingUrl) + " gave no outcome within " + HotUpdateLauncher.DllDownloadSeconds.ToString(CultureInfo.InvariantCulture) +
            " seconds; " + dllName + " keeps its copy in this launch");
        downloadCount = AttemptsEndedCount;
        isDownloadFinish = true;
        isSuccess = false;
        haveTimeOutDll.Add(dllName);
    }

    /// <summary>Percent of <paramref name="allSize"/> received, rounded half away from zero; 0 while the size is unknown.</summary>
    private static int CalculateProgress(long curSize, long allSize)
    {
        if (allSize == 0)
        {
            return 0;
        }

        return (int)Math.Round((double)curSize / allSize * 100, MidpointRounding.AwayFromZero);
    }

    private static void RefreshDllProgress(int progress, string dllName) =>
        HotUpdateCallBack.dllProgressCallBack?.Invoke(progress, dllName);

    /// <summary>Development mode: one thread download of the assembly file itself, handled on the main thread once it has reported.</summary>
    private IEnumerator ThreadDownloadDll(DllVersion dll, string url, string SHAFromConfig)
    {
        var download = new ThreadDownload();
        download.Start(url, dll.dllName);
        while (!download.IsFinished)
        {
            yield return null;
        }

        if (download.Bytes == null)
        {
            Log.Error("HotUpdate: " + dll.dllName + " could not be downloaded from " + HotUpdateInfo.ForLog(url) + ": " + HotUpdateInfo.ForLog(download.Failure) +
                "; it keeps its copy in this launch");
            yield break;
        }

        RefreshDllProgress(100, dll.dllName);
        OnDllFileDownloadFinish(dll, download.Bytes, DevelopmentDownloadCount, SHAFromConfig);
    }

    private static string ExtractedDllPath(DllVersion dll) =>
        GetInternalPath() + "/downloadDll/" + dll.dllName + "/unzip/" + dll.GetPackagedFileName();

    /// <summary>
    /// The bytes of a downloaded (or extracted) file, or null after an error line when it is missing or
    /// cannot be read: <paramref name="source"/> names the download, <paramref name="consequence"/> what follows.
    /// </summary>
    private static byte[]? ReadDownloadedFile(string path, string source, string consequence)
    {
        try
        {
            if (File.Exists(path))
            {
                return File.ReadAllBytes(path);
            }

            Log.Error("HotUpdate: " + source + " holds no " + Path.GetFileName(path) + "; " + consequence);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HotUpdate: " + path + " from " + source + " cannot be read (" + e.Message + "); " + consequence);
        }

        return null;
    }

    /// <summary>Configuration and assembly addresses must be https, a loopback host, or any http address in development mode.</summary>
    private static bool CheckAddress(string? url, string what)
    {
        if (HotUpdateInfo.IsAllowedDownloadAddress(url, out var reason))
        {
            return true;
        }

        Log.Error("HotUpdate: " + what + " is not downloaded: " + reason);
        return false;
    }

    private HotUpdateLauncher RequireLauncher()
    {
        if (!Engine.Scene.Component.IsAlive(launcher))
        {
            throw new InvalidOperationException("The boot's time-outs run on the HotUpdateLauncher component, which is gone; call Init first.");
        }

        return launcher!;
    }

    /// <summary>What a readable row that passed the gates asks for.</summary>
    private sealed record UpdatePlan(string RowKey, bool NextUse, string Sha, string Url);

    /// <summary>
    /// One thread download whose outcome the main thread polls: the worker only records the bytes (or the
    /// failure) and then raises the flag, which publishes them.
    /// </summary>
    private sealed class ThreadDownload
    {
        private volatile bool finished;

        public bool IsFinished => finished;

        /// <summary>The received bytes, or null after a failure; read once <see cref="IsFinished"/> is true.</summary>
        public byte[]? Bytes { get; private set; }

        /// <summary>What went wrong when <see cref="Bytes"/> is null.</summary>
        public string Failure { get; private set; } = string.Empty;

        public void Start(string url, string what) => LocalDownloader.CreateDownload(url, bytes =>
        {
            Bytes = bytes;
            finished = true;
        }, failure =>
        {
            Failure = failure;
            finished = true;
        }, HotUpdateInfo.RedirectCheck(what));
    }
}
