using System.Numerics;
using Engine.UI;

namespace Engine.Window.Layout;

/// <summary>
/// Maps reference-canvas pixels to window pixels: the canvas is scaled uniformly to fit the window
/// and centred, leaving bars on the sides that do not fit (letterboxing).
/// </summary>
public readonly record struct CanvasTransform(float Scale, float OffsetX, float OffsetY)
{
    public static CanvasTransform Fit(Vector2 referenceSize, int windowWidth, int windowHeight)
    {
        if (referenceSize.X <= 0 || referenceSize.Y <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(referenceSize),
                $"A canvas needs a positive reference size, got {referenceSize.X}x{referenceSize.Y}.");
        }

        var scale = MathF.Min(windowWidth / referenceSize.X, windowHeight / referenceSize.Y);
        if (scale <= 0)
        {
            return new CanvasTransform(0, 0, 0);
        }

        return new CanvasTransform(scale, (windowWidth - referenceSize.X * scale) / 2,
            (windowHeight - referenceSize.Y * scale) / 2);
    }

    public Vector2 Apply(Vector2 point) => new(OffsetX + point.X * Scale, OffsetY + point.Y * Scale);

    public Rect Apply(Rect rect) => new(OffsetX + rect.X * Scale, OffsetY + rect.Y * Scale, rect.Width * Scale, rect.Height * Scale);
}
