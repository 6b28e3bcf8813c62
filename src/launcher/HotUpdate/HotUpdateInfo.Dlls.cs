namespace QUARVEL.HotUpdate;

// The assemblies of this build: the hot-update ones with the versions it expects, and the ahead-of-time
// compiled ones whose supplementary metadata the hot-update runtime needs.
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

    /// <summary>The hot-update assemblies in load order: GameMain at version 25.</summary>
    public static List<DllVersion> GetUpdateDllsInfo() => new() { new DllVersion("GameMain", 25, null) };

    /// <summary>The seven metadata file names; each lies in the streaming-assets folder with ".bytes" appended.</summary>
    public static List<string> GetAotMetaDataDllsInfo() => new(AotMetadataFileNames);
}
