namespace BundleBuild;

/// <summary>A text asset from a file (<see cref="File"/>) or from bytes in memory (<see cref="Bytes"/>; base64 in JSON).</summary>
public sealed class TextSpec : AssetSpec
{
    public string? File { get; set; }

    public byte[]? Bytes { get; set; }
}
