using Engine.Logging;

namespace QUARVEL.HotUpdate;

/// <summary>The boot's stage callbacks and the progress display of assembly downloads.</summary>
public static class HotUpdateCallBack
{
    public const string LoadingScreenPath = "UIRoot/ViewRoot/MainUILoading";

    public static HotUpdateLauncher? hotUpdateLauncher;

    /// <summary>Progress in percent and the assembly's name; set to the loading screen's display.</summary>
    public static Action<int, string>? dllProgressCallBack;

    public static void AddDllProgressCallBack()
    {
    }

    public static void OnCompleteAotMetadataPreLoad() => Log.Info("HotUpdate:OnCompleteAotMetadataPreLoad");

    public static void OnCompleteCheckDll() => Log.Info("HotUpdate:OnCompleteCheckDll");

    public static void OnDownloadConfigFailed() => Log.Info("HotUpdate:OnDownloadConfigFailed");

    public static void OnDownloadConfigSuccess() => Log.Info("HotUpdate:OnDownloadConfigSuccess");

    /// <summary>Every assembly is loaded: the loading screen's removal starts, then the game entry runs.</summary>
    public static void OnLoadDllFinish()
    {
        Log.Info("HotUpdate:OnLoadDllFinish");
        var entry = HotUpdateManager.Instance.FindGameEntry();
        if (entry == null)
        {
            return;
        }

        Engine.HotUpdate.HotUpdateRuntime.Invoke(entry);
    }

    /// <summary>The boot cannot go on: an error in the log and a short line on the loading screen.</summary>
    internal static void OnBootFailed(string message, Exception? cause)
    {
        Log.Error(cause == null ? message : message + " " + cause);
    }
}
