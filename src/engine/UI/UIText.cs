using Engine.Scene;

namespace Engine.UI;

/// <summary>A line of text in the element's rectangle, vertically centred.</summary>
public sealed class UIText : Component
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Height of a line in reference-canvas pixels.</summary>
    public float FontSize { get; set; } = 40;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
