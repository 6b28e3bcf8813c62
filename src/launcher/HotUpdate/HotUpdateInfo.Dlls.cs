using Engine.App;

namespace QUARVEL.HotUpdate;

// The assemblies of this build: the hot-update ones with the versions it expects, the ahead-of-time
// compiled ones whose supplementary metadata the hot-update runtime needs, and the build folders of both.
public static partial class HotUpdateInfo
{
    private static readonly string[] AotMetadataFileNames =
    {
        "System.Private.CoreLib.dll",
        "System.dll",
        "System.Core.dll",
        "CommunityToolkit.Mvvm.dll",
        "CommunityToolkit.Mvvm.SourceGenerators.dll",
        "System.Text.Json.dll",
        "Engine.dll",
    };

    /// <summary>The folder above the app data folder: on the development machine, the project's folder.</summary>
    public static string GetDataRootPath() =>
        Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(AppInfo.DataPath)) ?? AppInfo.DataPath;

    /// <summary>The platform the hot-update build folders are made for.</summary>
    public static string GetPlatform() => "Android";

    /// <summary>Where a build on the development machine leaves the metadata files of the ahead-of-time compiled assemblies.</summary>
    public static string GetAOTPath() => Path.Combine(GetDataRootPath(), "HotUpdateBuild", "AotMetadata", GetPlatform());

    /// <summary>Where a build on the development machine leaves the hot-update assemblies.</summary>
    public static string GetDllPath() => Path.Combine(GetDataRootPath(), "HotUpdateBuild", "Dlls", GetPlatform());

    /// <summary>The hot-update assemblies in load order: GameMain at version 25.</summary>
    public static List<DllVersion> GetUpdateDllsInfo() => new() { new DllVersion("GameMain", 25, null) };

    /// <summary>The seven metadata file names; each lies in the streaming-assets folder with ".bytes" appended.</summary>
    public static List<string> GetAotMetaDataDllsInfo() => new(AotMetadataFileNames);
}
