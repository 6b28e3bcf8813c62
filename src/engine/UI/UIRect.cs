using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Placement of a UI element inside its parent's rectangle. The anchors are fractions of the parent
/// (0,0 top-left, 1,1 bottom-right); the element spans the anchor box plus <see cref="Size"/>, placed so
/// that its <see cref="Pivot"/> sits at the anchor point moved by <see cref="Position"/>.
/// With both anchors at one point, <see cref="Size"/> is simply the element's size.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Anchors at one point of the parent, with a fixed size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Position = position;
        Size = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Fills the parent.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Position = Vector2.Zero;
        Size = Vector2.Zero;
        Pivot = new Vector2(0.5f, 0.5f);
        return this;
    }
}
