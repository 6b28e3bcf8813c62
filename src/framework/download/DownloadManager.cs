using System.Collections;
using System.Collections.Concurrent;
using Engine.App;
using Engine.Frames;
using Engine.Logging;
using QVGameFramework.Core;

namespace QVGameFramework.Download;

/// <summary>
/// The download queue: admits one job per unit and target path, runs it in one of seven modes (thread
/// pool, calling thread, task, or a routine on this component), and once a frame on the main thread
/// files finished jobs and calls their units' callbacks. A unit that asks for it is downloaded again after
/// a failure, up to five more times, after 3, 10, 15, 20 and 25 seconds of frame time.
/// </summary>
public class DownloadManager : MonoSingleton<DownloadManager>
{
    private const string Tag = "DownloadManager";

    // Every table is keyed by the unit object itself, never by its contents.
    private readonly ConcurrentDictionary<DownloadUnit, DownloadFileMac> allJob = NewTable<DownloadFileMac>();
    private readonly ConcurrentDictionary<DownloadUnit, DownloadFileMac> runningJobs = NewTable<DownloadFileMac>();
    private readonly ConcurrentDictionary<DownloadUnit, DownloadFileMac> completedJobs = NewTable<DownloadFileMac>();
    private readonly ConcurrentDictionary<DownloadUnit, DownloadFileMac> errorJobs = NewTable<DownloadFileMac>();
    private readonly ConcurrentDictionary<DownloadUnit, DownloadFileMac> routineJobs = NewTable<DownloadFileMac>();
    private readonly ConcurrentDictionary<DownloadUnit, DownloadAfterErrorInfo> afterErrorSchedule = NewTable<DownloadAfterErrorInfo>();
    private readonly float[] afterErrorDelays = { 3f, 10f, 15f, 20f, 25f };

    private int threadJobsInFlight;

    /// <summary>A routine job is waiting for the server's answer to a request it sent.</summary>
    internal bool HasAnswerPending => !routineJobs.IsEmpty && routineJobs.Values.Any(job => job.IsWaitingForAnswer);

    /// <summary>Thread jobs (modes 0 and 3) started and not yet filed.</summary>
    internal int ThreadJobsInFlight => Volatile.Read(ref threadJobsInFlight);

    /// <summary>The admitted job of a unit, or null.</summary>
    internal DownloadFileMac? JobOf(DownloadUnit unit) => allJob.GetValueOrDefault(unit);

    /// <summary>Mode 0: <see cref="DownloadFileMac.Run"/> on a thread-pool thread.</summary>
    public void DownloadAsync(DownloadUnit info, bool AutoDownloadAfterErrorCheck)
    {
        var job = AdmitAndTrack(info, AutoDownloadAfterErrorCheck, 0, "DownloadAsync : allJob TryAdd false");
        if (job != null)
        {
            Interlocked.Increment(ref threadJobsInFlight);
            ThreadPool.QueueUserWorkItem(_ => RunThreadJob(job));
        }
    }

    /// <summary>Mode 1: the download on the calling thread, blocking; no table, no callback. True when it completed.</summary>
    public bool DownloadSync(DownloadUnit info, bool AutoDownloadAfterErrorCheck)
    {
        if (!AdmitDownload(info, AutoDownloadAfterErrorCheck))
        {
            return false;
        }

        var job = new DownloadFileMac(info);
        info.downLoadType = 1;
        if (job.UnitProblem is { } problem)
        {
            DebugLog("Error DownloadSync " + job._state + " " + info.downUrl + " " + problem);
            return false;
        }

        try
        {
            job.Run();
            return job._state == DownloadMacState.Complete;
        }
        catch (Exception e)
        {
            DebugLog("Error DownloadSync " + job._state + " " + info.downUrl + " " + e.Message + " " + e.StackTrace);
            return false;
        }
    }

    /// <summary>Mode 3: <see cref="DownloadFileMac.Run"/> as a task on the thread pool; completes when the job is filed, or at once when refused.</summary>
    public Task DownloadTask(DownloadUnit info, bool AutoDownloadAfterErrorCheck)
    {
        var job = AdmitAndTrack(info, AutoDownloadAfterErrorCheck, 3, "DownloadTask : allJob TryAdd false");
        if (job == null)
        {
            return Task.CompletedTask;
        }

        Interlocked.Increment(ref threadJobsInFlight);
        return Task.Run(() => RunThreadJob(job));
    }

    /// <summary>Mode 2: HEAD, then the rest of the file in one ranged request held in memory (a routine).</summary>
    public void DownloadCoroutine(DownloadUnit info, bool AutoDownloadAfterErrorCheck) =>
        StartRoutineJob(info, AutoDownloadAfterErrorCheck, 2, "DownloadCoroutine", job => job.DownloadCoroutine());

    /// <summary>Mode 4: HEAD, then consecutive ranges of <see cref="DownloadUnit.chunk"/> bytes (a routine).</summary>
    public void DownloadChunkCoroutine(DownloadUnit info, bool AutoDownloadAfterErrorCheck) =>
        StartRoutineJob(info, AutoDownloadAfterErrorCheck, 4, "DownloadChunkCoroutine", job => job.DownloadChunkCoroutine());

    /// <summary>Mode 5: HEAD, then one open-ended range streamed into the temporary file, resumed after a failure (a routine).</summary>
    public void DownloadCoroutineHandlerFile(DownloadUnit info, bool AutoDownloadAfterErrorCheck) =>
        StartRoutineJob(info, AutoDownloadAfterErrorCheck, 5, "DownloadCoroutineHandlerFile", job => job.DownloadCoroutineHandlerFile());

    /// <summary>Mode 6: one plain request streamed into the temporary file, no HEAD (a routine).</summary>
    public void DownloadCoroutineHandlerFileDirect(DownloadUnit info, bool AutoDownloadAfterErrorCheck) =>
        StartRoutineJob(info, AutoDownloadAfterErrorCheck, 6, "DownloadCoroutineHandlerFileDirect", job => job.DownloadCoroutineHandlerFileDirect());

    /// <summary>Takes every unit named <paramref name="nameStr"/> out of the manager, so that a new unit with the same target is admitted.
    /// Jobs of that name still running go on and still call their callbacks.</summary>
    public void RemoveAllList(string nameStr)
    {
        if (string.IsNullOrEmpty(nameStr) || allJob.IsEmpty)
        {
            return;
        }

        foreach (var unit in allJob.Keys.ToArray())
        {
            if (unit.name == nameStr)
            {
                allJob.TryRemove(unit, out _);
                afterErrorSchedule.TryRemove(unit, out _);
            }
        }
    }

    /// <summary>
    /// Takes every unit out of the manager, as <see cref="RemoveAllList"/> does for one name: any target is
    /// admitted again once its file is free. Jobs still running or waiting for dispatch go on, keep their
    /// file to themselves until they have reported, and call their units' callbacks once: a cleared job
    /// that fails goes to errorFunc, never back into the re-download schedule.
    /// </summary>
    public void ClearAllList()
    {
        foreach (var job in allJob.Values.Concat(runningJobs.Values).Concat(routineJobs.Values).Concat(errorJobs.Values))
        {
            job.Cleared = true;
        }

        allJob.Clear();
        afterErrorSchedule.Clear();
    }

    /// <summary>Takes the unit out of the admitted jobs.</summary>
    public void RemoveErrorDownloadUnit(DownloadUnit errorInfo)
    {
        if (errorInfo != null)
        {
            allJob.TryRemove(errorInfo, out _);
        }
    }

    /// <summary>True when the device reports the internet reachable over carrier data or a local network.</summary>
    public bool CheckNetworkActive() => AppInfo.InternetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork => true,
        _ => false,
    };

    /// <summary>The re-download step: starts each waiting unit again once its delay has passed.</summary>
    public void AutoDownloadAfterErrorCheck()
    {
        if (afterErrorSchedule.IsEmpty)
        {
            return;
        }

        foreach (var (unit, wait) in afterErrorSchedule)
        {
            if (!wait.CheckTrigger)
            {
                continue;
            }

            wait.CheckTime += FrameClock.DeltaTime;
            if (wait.CheckNum >= afterErrorDelays.Length || wait.CheckTime < afterErrorDelays[wait.CheckNum])
            {
                continue;
            }

            wait.CheckNum++;
            wait.CheckTime = 0;
            wait.CheckTrigger = false;
            if (wait.CheckNum >= afterErrorDelays.Length)
            {
                // The last try: its outcome goes to the unit's callbacks.
                unit.autoDownloadAfterError = false;
                afterErrorSchedule.TryRemove(unit, out _);
            }

            RemoveErrorDownloadUnit(unit);
            StartMode(unit, unit.downLoadType);
        }
    }

    protected override void Init()
    {
    }

    /// <summary>Once a frame on the main thread: completions, thread progress, errors, routine poll, re-downloads.</summary>
    protected override void Update()
    {
        DispatchCompleted();
        ReportRunningProgress();
        DispatchErrors();
        PollRoutineJobs();
        AutoDownloadAfterErrorCheck();
    }

    private static ConcurrentDictionary<DownloadUnit, TValue> NewTable<TValue>() => new(ReferenceEqualityComparer.Instance);

    private static void DebugLog(string str) => QVGFHelper.DebugLog(Tag, str);

    private void StartMode(DownloadUnit unit, int mode)
    {
        switch (mode)
        {
            case 0:
                DownloadAsync(unit, false);
                break;
            case 1:
                DownloadSync(unit, false);
                break;
            case 2:
                DownloadCoroutine(unit, false);
                break;
            case 3:
                _ = DownloadTask(unit, false);
                break;
            case 4:
                DownloadChunkCoroutine(unit, false);
                break;
            case 5:
                DownloadCoroutineHandlerFile(unit, false);
                break;
            case 6:
                DownloadCoroutineHandlerFileDirect(unit, false);
                break;
        }
    }

    /// <summary>Refuses a missing unit, a unit or target path already admitted or still being written, and (when asked)
    /// a unit waiting for a re-download.</summary>
    private bool AdmitDownload(DownloadUnit? info, bool AutoDownloadAfterErrorCheck)
    {
        if (info == null)
        {
            return false;
        }

        if (allJob.ContainsKey(info) || allJob.Keys.Any(unit => unit.savePath == info.savePath))
        {
            return false;
        }

        // A job taken out by RemoveAllList may still be writing the file's temporary copy: a second job
        // on it would mix both downloads and could move the other's half into place as complete.
        if (runningJobs.Keys.Concat(routineJobs.Keys).Any(unit => unit.savePath == info.savePath))
        {
            Log.Error("DownloadManager: " + info.savePath + " is still being downloaded by a removed job; the new unit is refused until that job has reported.");
            return false;
        }

        if (!AutoDownloadAfterErrorCheck)
        {
            return true;
        }

        if (afterErrorSchedule.ContainsKey(info))
        {
            Log.Error("错误下载，1 已在自动检查队列中");
            return false;
        }

        if (afterErrorSchedule.Keys.Any(unit => unit.savePath == info.savePath && unit.downUrl == info.downUrl))
        {
            Log.Error("错误下载，2 已在自动检查队列中");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Admission, a new job with the unit's mode, and its place in <see cref="allJob"/>; null when nothing is
    /// to start (a unit that cannot be downloaded is filed as failed then).
    /// </summary>
    private DownloadFileMac? AdmitAndTrack(DownloadUnit info, bool AutoDownloadAfterErrorCheck, int mode, string addFailedLine)
    {
        if (!AdmitDownload(info, AutoDownloadAfterErrorCheck))
        {
            return null;
        }

        var job = new DownloadFileMac(info);
        info.downLoadType = mode;
        if (!allJob.TryAdd(info, job))
        {
            DebugLog(addFailedLine + info.downUrl);
            return null;
        }

        return FiledAsUnusable(job) ? null : job;
    }

    private void StartRoutineJob(DownloadUnit info, bool AutoDownloadAfterErrorCheck, int mode, string entryName,
        Func<DownloadFileMac, IEnumerator> routine)
    {
        DebugLog(entryName + ": " + info?.downUrl);
        var job = AdmitAndTrack(info!, AutoDownloadAfterErrorCheck, mode, entryName + " : TryAdd false");
        if (job == null)
        {
            return;
        }

        routineJobs[info!] = job;
        var unit = info!;

        // A routine that throws is a failed job; the poll then reports it like any other failure.
        job.RunningRoutine = StartRoutine(new CatchableEnumerator(routine(job), () =>
        {
            job.MarkFailed();
            job.ReleaseRoutineResources();
            Log.Error(entryName + " err " + DownloadFileMac.ForLog(unit.downUrl) + " " + unit.savePath);
        }));
    }

    /// <summary>
    /// A unit without an address or a target cannot be downloaded: its job is filed as failed at once, so
    /// its error callback comes like any other failure's. True when it was.
    /// </summary>
    private bool FiledAsUnusable(DownloadFileMac job)
    {
        if (job.UnitProblem is not { } problem)
        {
            return false;
        }

        Log.Error("DownloadManager: " + problem);
        job.MarkFailed(problem);
        errorJobs[job._downUnit] = job;
        return true;
    }

    /// <summary>The worker of modes 0 and 3, on a thread-pool thread.</summary>
    private void RunThreadJob(DownloadFileMac job)
    {
        try
        {
            WorkThreadJob(job);
        }
        finally
        {
            Interlocked.Decrement(ref threadJobsInFlight);
        }
    }

    private void WorkThreadJob(DownloadFileMac job)
    {
        Thread.CurrentThread.IsBackground = true;
        var unit = job._downUnit;
        if (unit.isStop)
        {
            job.MarkFailed("主动停止下载");
            errorJobs[unit] = job;
            return;
        }

        if (runningJobs.Values.Any(other => other._downUnit.downUrl == unit.downUrl && other._downUnit.savePath == unit.savePath))
        {
            job.MarkFailed("下载任务有相同下载地址");
            errorJobs[unit] = job;
            return;
        }

        runningJobs[unit] = job;
        DebugLog("开始下载 " + unit.downUrl);
        try
        {
            job.Run();
        }
        catch (Exception e)
        {
            // A job that cannot go on is a failed job, never one left running.
            Log.Error("DownloadManager " + DownloadFileMac.ForLog(unit.downUrl) + " " + unit.savePath + " Exception: " + DownloadFileMac.ForLog(e.Message));
            job.MarkFailed(e.Message);
        }
        finally
        {
            if (!job.IsFinished)
            {
                job.MarkFailed();
            }

            runningJobs.TryRemove(unit, out _);
            (job._state == DownloadMacState.Complete ? completedJobs : errorJobs)[unit] = job;
        }
    }

    private void DispatchCompleted()
    {
        if (completedJobs.IsEmpty)
        {
            return;
        }

        foreach (var (unit, job) in completedJobs)
        {
            if (!TakeForDispatch(completedJobs, unit, job))
            {
                continue;
            }

            afterErrorSchedule.TryRemove(unit, out _);
            var size = unit.size;
            Call(unit, "progressFunc", () => unit.progressFunc?.Invoke(unit, size, size));
            DebugLog("下载完成" + unit.downUrl);
            Call(unit, "completeFunc", () => unit.completeFunc?.Invoke(unit));
        }
    }

    private void ReportRunningProgress()
    {
        if (runningJobs.IsEmpty)
        {
            return;
        }

        foreach (var (unit, job) in runningJobs)
        {
            ReportProgress(unit, job);
        }
    }

    private void DispatchErrors()
    {
        if (errorJobs.IsEmpty)
        {
            return;
        }

        foreach (var (unit, job) in errorJobs)
        {
            if (!TakeForDispatch(errorJobs, unit, job))
            {
                continue;
            }

            if (unit.autoDownloadAfterError && !job.Cleared)
            {
                afterErrorSchedule.AddOrUpdate(unit, _ => new DownloadAfterErrorInfo(), (_, wait) =>
                {
                    wait.CheckTrigger = true;
                    return wait;
                });
                DebugLog("下载错误 " + unit.downUrl + "加入重试");
                continue;
            }

            var error = job._error;
            DebugLog("下载错误 " + unit.downUrl + " " + error);
            Call(unit, "errorFunc", () => unit.errorFunc?.Invoke(unit, error));
        }
    }

    private void PollRoutineJobs()
    {
        if (routineJobs.IsEmpty)
        {
            return;
        }

        foreach (var (unit, job) in routineJobs)
        {
            switch (job._state)
            {
                case DownloadMacState.Complete:
                    completedJobs[unit] = job;
                    routineJobs.TryRemove(unit, out _);
                    break;
                case DownloadMacState.Error:
                    errorJobs[unit] = job;
                    routineJobs.TryRemove(unit, out _);
                    break;
                default:
                    if (job.RunningRoutine is { IsDone: true })
                    {
                        FileStoppedRoutine(unit, job);
                    }
                    else
                    {
                        ReportProgress(unit, job);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// A routine stopped from outside (StopAllRoutines, StopRoutine) before its job ended: the job is a failed
    /// one, or it would hold its file for good and never report.
    /// </summary>
    private void FileStoppedRoutine(DownloadUnit unit, DownloadFileMac job)
    {
        var text = "DownloadManager: the routine of " + DownloadFileMac.ForLog(unit.downUrl) + " was stopped before the download to " + unit.savePath + " ended";
        Log.Error(text);
        job.ReleaseRoutineResources();
        job.MarkFailed(text);
        errorJobs[unit] = job;
        routineJobs.TryRemove(unit, out _);
    }

    /// <summary>
    /// Takes a filed job out of its table before any of its callbacks run, so a failing callback can neither
    /// hold up the other jobs nor run again next frame. A job is never reported in the frame it finished.
    /// </summary>
    private static bool TakeForDispatch(ConcurrentDictionary<DownloadUnit, DownloadFileMac> table, DownloadUnit unit, DownloadFileMac job) =>
        job.FinishedFrame < FrameClock.FrameCount && table.TryRemove(new KeyValuePair<DownloadUnit, DownloadFileMac>(unit, job));

    private static void ReportProgress(DownloadUnit unit, DownloadFileMac job)
    {
        var current = Volatile.Read(ref job._curSize);
        var all = Volatile.Read(ref job._allSize);
        Call(unit, "progressFunc", () => unit.progressFunc?.Invoke(unit, current, all));
    }

    private static void Call(DownloadUnit unit, string callbackName, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("DownloadManager " + callbackName + " of " + DownloadFileMac.ForLog(unit.downUrl) + " Exception: " + e);
        }
    }
}
