namespace Engine.Rendering;

/// <summary>Draws the scene's UI at the end of each frame.</summary>
public interface IRenderer
{
    void Render();
}
