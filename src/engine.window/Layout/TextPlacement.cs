using System.Numerics;
using Engine.UI;

namespace Engine.Window.Layout;

/// <summary>Where a line of text starts inside its element: aligned horizontally, centred vertically.</summary>
public static class TextPlacement
{
    /// <param name="rect">The element's rectangle.</param>
    /// <param name="textSize">Width of the measured line and its height (the line height).</param>
    /// <param name="alignment">Horizontal alignment inside the rectangle.</param>
    /// <returns>The top-left corner of the line.</returns>
    public static Vector2 Origin(Rect rect, Vector2 textSize, TextAlignment alignment)
    {
        var x = alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.Right - textSize.X,
            _ => rect.X + (rect.Width - textSize.X) / 2,
        };
        return new Vector2(x, rect.Y + (rect.Height - textSize.Y) / 2);
    }
}
