namespace QVGameFramework.AssetHelper;

/// <summary>Names shared by the bundle build and the loaders.</summary>
public static class ABDefine
{
    /// <summary>The asset name of the manifest object inside the manifest bundle.</summary>
    public static readonly string ASSETBUNDLE_MANIFEST = "AssetBundleManifest";
}
