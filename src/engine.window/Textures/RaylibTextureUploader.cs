/*
 * Copies a picture's pixels into device textures on behalf of TextureCache, which holds each
 * returned handle and passes it back to Update or Unload.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Engine.Assets.Texture2D;

namespace Engine.Window.Textures;

/// <summary>Uploads engine pictures as Raylib textures (RGBA, bilinear filtering). Needs an open window.</summary>
public sealed class RaylibTextureUploader : ITextureUploader<Texture2D>
{
    public Texture2D Upload(EngineTexture texture)
    {
        // Pinned so the garbage collector cannot move the array while native code reads it through
        // a raw pointer.
        var pixels = GCHandle.Alloc(texture.Rgba, GCHandleType.Pinned);
        try
        {
            // Raylib will read Width x Height x 4 bytes, so a 2x2 picture needs 16 in Rgba.
            var image = new Image
            {
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            unsafe
            {
                image.Data = (void*)pixels.AddrOfPinnedObject();
            }

            var uploaded = Raylib.LoadTextureFromImage(image);
            // Raylib signals failure by id 0, not an exception; throwing here keeps the handle out
            // of the cache.
            if (uploaded.Id == 0)
            {
                throw new InvalidOperationException($"The graphics device refused {texture} ({texture.Width}x{texture.Height}).");
            }

            Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
            return uploaded;
        }
        finally
        {
            pixels.Free();
        }
    }

    /// <summary>
    /// Writes into the existing texture, so its id and filter stay in force.
    /// </summary>
    public void Update(Texture2D handle, EngineTexture texture) => Raylib.UpdateTexture(handle, texture.Rgba);

    public void Unload(Texture2D handle) => Raylib.UnloadTexture(handle);
}
