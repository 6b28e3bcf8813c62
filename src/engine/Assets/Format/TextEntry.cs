namespace Engine.Assets.Format;

/// <summary>A text asset: raw bytes.</summary>
internal sealed class TextEntry : BundleEntry
{
    private readonly ReadOnlyMemory<byte> bytes;

    public TextEntry(string name, ReadOnlyMemory<byte> bytes) : base(name) => this.bytes = bytes;

    // Each load gets its own copy, so a caller that edits the bytes cannot change the bundle.
    public override Asset[] CreateObjects() => new Asset[] { new TextAsset(Name, bytes.ToArray()) };
}
