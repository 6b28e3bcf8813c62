using Engine.Frames;
using QUARVEL.HotUpdate;

// The two download time-outs of the configuration stage, counted down in frame time.
public partial class HotUpdateLauncher
{
    internal const float DllDownloadSeconds = 60f;
    private const float ConfigDownloadSeconds = 5f;

    /// <summary>The assembly-download time-out runs.</summary>
    public bool isTiming;

    /// <summary>Seconds left of the assembly-download time-out.</summary>
    public float curTiming;

    /// <summary>The assembly whose download is timed.</summary>
    public string? timingDllName;

    /// <summary>The configuration-download time-out runs.</summary>
    public bool isTimingForConfig;

    /// <summary>Seconds left of the configuration-download time-out.</summary>
    public float curTimingForConfig;

    public void StartTimimgForDownloadDll(string dllName)
    {
        timingDllName = dllName;
        isTiming = true;
        curTiming = DllDownloadSeconds;
    }

    public void StopTimingForDownloadDll() => isTiming = false;

    public void StartTimimgForDownloadConfig()
    {
        isTimingForConfig = true;
        curTimingForConfig = ConfigDownloadSeconds;
    }

    public void StopTimingForDownloadConfig() => isTimingForConfig = false;

    protected override void Update()
    {
        TimingUpdate();
        TimingUpdateForConfig();
    }

    private void TimingUpdate()
    {
        if (!isTiming)
        {
            return;
        }

        curTiming -= FrameClock.DeltaTime;
        if (curTiming <= 0)
        {
            isTiming = false;
            HotUpdateManager.Instance.NetDownloadDllTimeOut(timingDllName!);
        }
    }

    private void TimingUpdateForConfig()
    {
        if (!isTimingForConfig)
        {
            return;
        }

        curTimingForConfig -= FrameClock.DeltaTime;
        if (curTimingForConfig <= 0)
        {
            isTimingForConfig = false;
            HotUpdateManager.Instance.NormalModeDownloadOutTime();
        }
    }
}
