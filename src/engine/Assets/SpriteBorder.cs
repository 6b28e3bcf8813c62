namespace Engine.Assets;

/// <summary>Nine-slice borders of a sprite, in texture pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public static readonly SpriteBorder None = new(0, 0, 0, 0);

    public bool IsNone => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
