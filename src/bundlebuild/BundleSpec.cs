namespace BundleBuild;

/// <summary>One bundle: its relative name in the build folder ("file/cell"), its direct dependencies and its assets.</summary>
public sealed class BundleSpec
{
    public string Name { get; set; } = "";

    public List<string> Dependencies { get; set; } = new();

    public List<AssetSpec> Assets { get; set; } = new();
}
