using System.Diagnostics.CodeAnalysis;
using Engine.Assets;

namespace Engine.Window.Textures;

/// <summary>
/// Keeps one device texture per <see cref="Texture2D"/>: uploaded when first drawn, uploaded again when
/// the picture's <see cref="Texture2D.Version"/> changes, released once the asset is unloaded.
/// </summary>
public sealed class TextureCache<THandle> : IDisposable
{
    private readonly ITextureUploader<THandle> uploader;
    private readonly Dictionary<Texture2D, (THandle Handle, int Version)> entries = new(ReferenceEqualityComparer.Instance);

    public TextureCache(ITextureUploader<THandle> uploader) => this.uploader = uploader;

    public int Count => entries.Count;

    /// <summary>The device texture for the picture, current with its pixels; false for an unloaded picture.</summary>
    public bool TryGet(Texture2D texture, [MaybeNullWhen(false)] out THandle handle)
    {
        if (!Asset.IsAlive(texture))
        {
            Release(texture);
            handle = default;
            return false;
        }

        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                uploader.Update(entry.Handle, texture);
                entries[texture] = (entry.Handle, texture.Version);
            }

            handle = entry.Handle;
            return true;
        }

        handle = uploader.Upload(texture);
        entries[texture] = (handle, texture.Version);
        return true;
    }

    /// <summary>Releases the device textures of every picture that was unloaded since.</summary>
    public void ReleaseUnloaded()
    {
        foreach (var texture in entries.Keys.Where(t => t.IsUnloaded).ToList())
        {
            Release(texture);
        }
    }

    public void Dispose()
    {
        foreach (var (handle, _) in entries.Values)
        {
            uploader.Unload(handle);
        }

        entries.Clear();
    }

    private void Release(Texture2D texture)
    {
        if (entries.Remove(texture, out var entry))
        {
            uploader.Unload(entry.Handle);
        }
    }
}
