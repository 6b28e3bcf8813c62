namespace Engine.Assets.Format;

/// <summary>A manifest asset: bundle names with their direct dependencies, already checked.</summary>
internal sealed class ManifestEntry : BundleEntry
{
    private readonly IReadOnlyList<(string Bundle, IReadOnlyList<string> Dependencies)> bundles;

    public ManifestEntry(string name, IReadOnlyList<(string Bundle, IReadOnlyList<string> Dependencies)> bundles) : base(name) =>
        this.bundles = bundles;

    public override Asset[] CreateObjects() => new Asset[] { new AssetBundleManifest(Name, bundles) };
}
