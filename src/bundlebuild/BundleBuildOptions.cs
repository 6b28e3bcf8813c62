namespace BundleBuild;

/// <summary>How bundle files are written.</summary>
public sealed class BundleBuildOptions
{
    /// <summary>When set, every bundle file except the manifest bundle is scrambled with this key.</summary>
    public string? ScrambleKey { get; init; }

    /// <summary>How many leading bytes are scrambled.</summary>
    public int ScrambleLength { get; init; } = BundleScrambler.DefaultLength;
}
