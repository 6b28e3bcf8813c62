namespace Engine.Assets.Format;

/// <summary>The kind byte of an asset table entry.</summary>
internal enum BundleAssetKind : byte
{
    Texture = 1,
    Text = 2,
    Manifest = 3,
}
