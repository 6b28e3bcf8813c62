using Engine.Assets;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Draws a sprite (or a plain colour when there is none) over the element's rectangle.</summary>
public sealed class UIImage : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public ImageMode Mode { get; set; } = ImageMode.Simple;
}
