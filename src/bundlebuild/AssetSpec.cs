using System.Text.Json.Serialization;

namespace BundleBuild;

/// <summary>One asset of a bundle description; "type" in the JSON says which kind.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(TextureSpec), "texture")]
[JsonDerivedType(typeof(TextSpec), "text")]
public abstract class AssetSpec
{
    public string Name { get; set; } = "";
}
