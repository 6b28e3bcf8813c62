using Engine.UI;

namespace Engine.Assets;

/// <summary>A named region of a texture, with a pivot and nine-slice borders.</summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture2D texture, Rect rect, System.Numerics.Vector2 pivot, SpriteBorder border) : base(name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
    }

    public Texture2D Texture { get; }

    /// <summary>The region in texture pixels, from the top-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The pivot as a fraction of the region (0.5, 0.5 is the centre).</summary>
    public System.Numerics.Vector2 Pivot { get; }

    public SpriteBorder Border { get; }
}
