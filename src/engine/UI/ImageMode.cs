namespace Engine.UI;

public enum ImageMode
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Corners kept, edges and centre stretched by the sprite's borders.</summary>
    Sliced,
}
