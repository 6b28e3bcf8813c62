namespace BundleBuild;

/// <summary>A sprite cut from a texture: rect x, y, width, height in pixels from the top-left; pivot as a fraction; borders left, bottom, right, top.</summary>
public sealed class SpriteSpec
{
    public string Name { get; set; } = "";

    public float[] Rect { get; set; } = Array.Empty<float>();

    public float[] Pivot { get; set; } = { 0.5f, 0.5f };

    public float[] Border { get; set; } = { 0, 0, 0, 0 };
}
