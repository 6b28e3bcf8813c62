namespace QVGameFramework.Download;

/// <summary>The wait of one unit for its next automatic re-download.</summary>
public class DownloadAfterErrorInfo
{
    /// <summary>Re-downloads started so far; the index of the next delay.</summary>
    public int CheckNum;

    /// <summary>Seconds of frame time waited since the last failure.</summary>
    public float CheckTime;

    /// <summary>The wait is running: set on each failure, cleared when a re-download starts.</summary>
    public bool CheckTrigger = true;
}
