namespace QVGameFramework.Download;

/// <summary>
/// One download as the caller describes it to <see cref="DownloadManager"/>: source, target, checks,
/// post-processing, time-outs and callbacks. The caller, the manager and the job share this object for
/// the whole download; the system writes <see cref="downLoadType"/>, <see cref="size"/>, <see cref="md5"/>
/// and <see cref="autoDownloadAfterError"/> into it.
/// </summary>
public class DownloadUnit
{
    /// <summary>The caller's own number; not read by the system.</summary>
    public int downloadID;

    /// <summary>Job name; <see cref="DownloadManager.RemoveAllList"/> selects jobs by it.</summary>
    public string? name;

    /// <summary>The caller's own number; not read by the system.</summary>
    public int version;

    /// <summary>Source URL (http or https).</summary>
    public string? downUrl;

    /// <summary>Target file; the job fills <c>savePath + ".temp"</c> and moves it here when it is complete.</summary>
    public string? savePath;

    /// <summary>Total length in bytes, set from the server's answer (routine mode 6: the bytes received so far).</summary>
    public long size;

    /// <summary>Expected MD5 as hexadecimal digits (either letter case); empty means no check.</summary>
    public string? md5;

    /// <summary>Take the expected MD5 from the answer header "x-amz-meta-qvmd5".</summary>
    public bool isS3md5;

    /// <summary>Thread modes 0 and 3: a job whose unit has this set when its worker starts fails at once.</summary>
    public bool isStop;

    /// <summary>Extract the downloaded file as a ZIP archive into <see cref="unzipPath"/>.</summary>
    public bool isUnzip;

    /// <summary>Extraction folder; extraction happens only when it is set and <see cref="isUnzip"/> is.</summary>
    public string? unzipPath;

    /// <summary>Delete the archive at <see cref="savePath"/> after a successful extraction.</summary>
    public bool isDeleAfterUnzip;

    /// <summary>Delete a ".temp" file left by an earlier attempt instead of resuming it.</summary>
    public bool clearTempFile = true;

    /// <summary>On failure, schedule automatic re-downloads instead of calling <see cref="errorFunc"/>.</summary>
    public bool autoDownloadAfterError;

    /// <summary>The mode (0 to 6) of the last entry point that took the unit.</summary>
    public int downLoadType;

    /// <summary>Called once per failed job that is not downloaded again.</summary>
    public DownloadErrorCallBack? errorFunc;

    /// <summary>Called each frame while the job runs, and once at completion.</summary>
    public DownloadProgressCallBack? progressFunc;

    /// <summary>Called once per completed job.</summary>
    public DownloadCompleteCallBack? completeFunc;

    /// <summary>Seconds: connection time-out (thread modes); the HEAD requests and mode 2's download request (routine modes). Below 1 counts as 1.</summary>
    public int timeOut = 60;

    /// <summary>Seconds: read and write time-out (thread modes); the download requests of modes 4, 5 and 6. Below 1 counts as 1.</summary>
    public int readWriteTimeOut = 300;

    /// <summary>Range size in bytes of mode 4.</summary>
    public int chunk = 0x100000;

    /// <summary>Bound on the attempts of each request in the routine modes.</summary>
    public int downErrorCount = 3;

    /// <summary>
    /// Put to every redirect hop of every request of the job before it is followed: null lets the hop
    /// through, a text refuses it and fails the job with an error naming the hop, without the retries of
    /// <see cref="downErrorCount"/>. Null checks nothing.
    /// </summary>
    public Func<Uri, string?>? redirectCheck;
}
