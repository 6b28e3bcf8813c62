using Engine.Assets;

namespace Engine.Window.Textures;

/// <summary>Moves texture pixels to and from the graphics device.</summary>
public interface ITextureUploader<THandle>
{
    THandle Upload(Texture2D texture);

    /// <summary>Replaces the pixels of an uploaded texture of the same size.</summary>
    void Update(THandle handle, Texture2D texture);

    void Unload(THandle handle);
}
