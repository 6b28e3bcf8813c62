namespace BundleBuild;

/// <summary>What a build wrote.</summary>
public sealed class BundleBuildResult
{
    public BundleBuildResult(string manifestPath, IReadOnlyDictionary<string, string> bundlePaths, IReadOnlyList<string> buildOrder)
    {
        ManifestPath = manifestPath;
        BundlePaths = bundlePaths;
        BuildOrder = buildOrder;
    }

    /// <summary>The manifest bundle: the output folder's name inside the output folder.</summary>
    public string ManifestPath { get; }

    /// <summary>File path of each bundle, by bundle name.</summary>
    public IReadOnlyDictionary<string, string> BundlePaths { get; }

    /// <summary>The bundles in the order the manifest lists them: each after its dependencies.</summary>
    public IReadOnlyList<string> BuildOrder { get; }
}
