using Engine.HotUpdate;
using Engine.Logging;
using Engine.Scene;

namespace QUARVEL.HotUpdate;

/// <summary>The boot's stage callbacks and the progress display of assembly downloads.</summary>
public static class HotUpdateCallBack
{
    public const string LoadingScreenPath = "UIRoot/ViewRoot/MainUILoading";

    public static HotUpdateLauncher? hotUpdateLauncher;

    /// <summary>Progress in percent and the assembly's name; set to the loading screen's display.</summary>
    public static Action<int, string>? dllProgressCallBack;

    /// <summary>Why the boot stopped on its error screen; null while it runs or after the game entry was reached.</summary>
    public static string? BootError { get; private set; }

    /// <summary>A boot has begun and has reached neither the game entry nor its error screen yet.</summary>
    public static bool BootRunning { get; private set; }

    /// <summary>Points the progress display at the loading screen's progress line; without a screen there is none.</summary>
    public static void AddDllProgressCallBack()
    {
        var loadingScreen = FindLoadingScreen();
        if (loadingScreen == null)
        {
            // A display left from an earlier boot would draw on a destroyed screen.
            dllProgressCallBack = null;
            Log.Error($"HotUpdate: the scene has no \"{LoadingScreenPath}\" with its HotUpdateCtrl; download progress is not shown.");
            return;
        }

        dllProgressCallBack = loadingScreen.RefreshDllProgressText;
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

        var loadingScreen = FindLoadingScreen();
        if (loadingScreen != null)
        {
            loadingScreen.StartRoutine(loadingScreen.UnloadAB());
        }

        BootRunning = false;
        HotUpdateRuntime.Invoke(entry);
    }

    /// <summary>The boot cannot go on: an error in the log and a short line on the loading screen.</summary>
    internal static void OnBootFailed(string message, string screenLine, Exception? cause)
    {
        Log.Error(cause == null ? message : message + " " + cause);
        BootError = message;
        BootRunning = false;
        FindLoadingScreen()?.ShowBootError(screenLine);
    }

    /// <summary>The boot stopped before the launcher could run: the loading screen logs and shows it itself.</summary>
    internal static void OnBootFailedBeforeLauncher(string message)
    {
        BootError = message;
        BootRunning = false;
    }

    /// <summary>No boot has begun, or the one of an earlier run is forgotten.</summary>
    internal static void ClearBootError()
    {
        BootError = null;
        BootRunning = false;
    }

    /// <summary>A new boot begins, without the error of an earlier one.</summary>
    internal static void OnBootBegan()
    {
        BootError = null;
        BootRunning = true;
    }

    private static HotUpdateCtrl? FindLoadingScreen()
    {
        var loadingScreen = SceneObject.Find(LoadingScreenPath)?.GetComponent<HotUpdateCtrl>();
        return Component.IsAlive(loadingScreen) ? loadingScreen : null;
    }
}
