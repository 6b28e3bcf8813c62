using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine.HotUpdate;
using Engine.Logging;
using Engine.Net;

namespace QUARVEL.HotUpdate;

/// <summary>
/// The hot-update controller: the boot road from the metadata of the ahead-of-time compiled assemblies
/// through the copy choice and the configuration stage to the load of the game's assemblies and the call
/// of the game entry. One instance for the process; every routine runs on the launcher component.
/// </summary>
public partial class HotUpdateManager
{
    private const string EntryAssemblyName = "GameMain";
    private const string EntryTypeName = "GameMainLauncher";
    private const string EntryMethodName = "Launcher";

    private static HotUpdateManager? instance;

    /// <summary>The component every routine of the boot runs on.</summary>
    internal HotUpdateLauncher? launcher;

    /// <summary>The hot-update assemblies in load order; set when the metadata step ends.</summary>
    internal List<DllVersion> hotUpdateDlls = new();

    internal int curDownloadConfigCount;

    /// <summary>Assemblies whose download timed out in this launch; their later callbacks are ignored.</summary>
    internal readonly HashSet<string> haveTimeOutDll;

    private HotUpdateManager()
    {
        haveTimeOutDll = new HashSet<string>(StringComparer.Ordinal);
    }

    public static HotUpdateManager Instance => instance ??= new HotUpdateManager();

    /// <summary>A fresh controller for the next boot of the same process (a test, a restarted player).</summary>
    internal static void ResetInstance()
    {
        instance = null;
        HotUpdateCallBack.ClearBootError();
    }

    /// <summary>Begins the boot on <paramref name="launcher"/>: progress display, then the metadata step.</summary>
    public void Init(HotUpdateLauncher launcher)
    {
        ArgumentNullException.ThrowIfNull(launcher);
        this.launcher = launcher;
        HotUpdateCallBack.OnBootBegan();
        HotUpdateCallBack.hotUpdateLauncher = launcher;
        HotUpdateCallBack.AddDllProgressCallBack();
        StartLoadMetadataForAOT();
    }

    private void StartLoadMetadataForAOT() => StartOnLauncher(LoadMetadataForAOTAssemblies());

    /// <summary>Hands each metadata file to the runtime in list order; neither the read nor the result is checked.</summary>
    private IEnumerator LoadMetadataForAOTAssemblies()
    {
        yield return null;
        foreach (var fileName in HotUpdateInfo.GetAotMetaDataDllsInfo())
        {
            using var request = WebRequest.Get(GetStreammingAssetPath() + fileName + ".bytes");
            yield return request.SendWebRequest();
            HotUpdateRuntime.LoadMetadataForAotAssembly(
                request.Result == WebRequestResult.Success ? request.ResponseBytes : null, MetadataImageMode.SuperSet);
        }

        OnCompleteLoadAotMetadata();
    }

    public void OnCompleteLoadAotMetadata()
    {
        HotUpdateCallBack.OnCompleteAotMetadataPreLoad();
        hotUpdateDlls = HotUpdateInfo.GetUpdateDllsInfo();
        StartOnLauncher(CheckUseDll());
    }

    private void OnCompleteCheckDll()
    {
        HotUpdateCallBack.OnCompleteCheckDll();
        curDownloadConfigCount = 0;
        StartOnLauncher(DownLoadConfig());
    }

    /// <summary>The configuration could not be had: the assemblies load as the copy choice picked them.</summary>
    private void OnDownloadConfigFailed()
    {
        HotUpdateCallBack.OnDownloadConfigFailed();
        StartOnLauncher(LoadDll());
    }

    /// <summary>
    /// Loads every assembly in list order; one that fails to load is replaced by its packaged copy. When
    /// that fails too the boot stops with an error on the loading screen.
    /// </summary>
    private IEnumerator LoadDll()
    {
        yield return null;
        foreach (var dll in hotUpdateDlls)
        {
            var failure = TryLoadDll(dll);
            if (failure == null)
            {
                continue;
            }

            Log.Error("HotUpdate: " + dll.dllName + " (hash " + dll.useSHA + ") could not be loaded: " + failure.Message +
                "; its packaged copy is loaded instead");
            SendEvent("gga_load_dll_error", new[] { "file", "error" }, new[] { dll.dllName, failure.ToString() });
            yield return loadLoaclDll(dll);
            failure = TryLoadDll(dll);
            if (failure != null)
            {
                HotUpdateCallBack.OnBootFailed(
                    $"HotUpdate: the hot-update assembly {dll.dllName} could not be loaded, not even its packaged copy; the game cannot start.",
                    BootErrorLine(dll.dllName), failure);
                yield break;
            }
        }

        HotUpdateCallBack.OnLoadDllFinish();
    }

    private static Exception? TryLoadDll(DllVersion dll)
    {
        try
        {
            dll.assembly = HotUpdateRuntime.LoadAssembly(dll.dllBytes);
            DebugDll(dll);
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private static void DebugDll(DllVersion dll)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Hotfix DllInfo: name:{0}, version:{1}, sha:{2}",
            dll.dllName, dll.dllVersion, dll.useSHA));
        SaveDllInfo(dll);
    }

    /// <summary>The loaded assembly of the first record with exactly that name, or null.</summary>
    public Assembly? GetAssembly(string dllName) =>
        hotUpdateDlls.FirstOrDefault(d => string.Equals(d.dllName, dllName, StringComparison.Ordinal))?.assembly;

    /// <summary>The game entry, GameMainLauncher.Launcher of GameMain; null after a boot error that names what is missing.</summary>
    internal MethodInfo? FindGameEntry()
    {
        var assembly = GetAssembly(EntryAssemblyName);
        if (assembly == null)
        {
            HotUpdateCallBack.OnBootFailed(
                $"HotUpdate: the hot-update assembly {EntryAssemblyName} is not loaded; the game cannot start.",
                BootErrorLine(EntryAssemblyName), null);
            return null;
        }

        var type = HotUpdateRuntime.FindType(assembly, EntryTypeName);
        var method = type == null ? null : HotUpdateRuntime.FindStaticMethod(type, EntryMethodName);
        if (method == null)
        {
            HotUpdateCallBack.OnBootFailed(
                $"HotUpdate: the hot-update assembly {EntryAssemblyName} has no public static {EntryTypeName}.{EntryMethodName}(); the game cannot start.",
                BootErrorLine(EntryAssemblyName), null);
        }

        return method;
    }

    /// <summary>The short line the loading screen shows when the boot cannot go on.</summary>
    internal static string BootErrorLine(string dllName) => $"The game cannot start ({dllName}).";

    private void StartOnLauncher(IEnumerator routine)
    {
        if (!Engine.Scene.Component.IsAlive(launcher))
        {
            throw new InvalidOperationException("The boot runs on the HotUpdateLauncher component, which is gone; call Init first.");
        }

        launcher!.StartRoutine(routine);
    }
}
