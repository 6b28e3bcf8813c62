/*
 * Checks when TextureCache uploads, updates and releases pictures, by comparing the exact order of
 * calls it makes on its uploader. DeviceLog plays that uploader and records the calls as text, so
 * a needless upload or a second release shows up as an extra line.
 */
using Engine.Assets;
using Engine.Window.Textures;

namespace Engine.Window.Tests;

public class TextureCacheTests
{
    /// <summary>Stands in for the graphics device: hands out numbers and writes down what was asked.</summary>
    private sealed class DeviceLog : ITextureUploader<int>
    {
        /// <summary>
        /// Incremented before it is returned, so handles start at 1: bar gets 1 and logo gets 2 in
        /// both tests.
        /// </summary>
        private int next;

        public List<string> Calls { get; } = new();

        public int Upload(Texture2D texture)
        {
            Calls.Add($"upload {texture.Name}");
            return ++next;
        }

        public void Update(int handle, Texture2D texture) => Calls.Add($"update {handle} {texture.Name}");

        public void Unload(int handle) => Calls.Add($"unload {handle}");
    }

    [Fact]
    public void A_picture_is_uploaded_once_again_after_a_change_and_released_when_unloaded()
    {
        var device = new DeviceLog();
        // Disposal runs after the assertions, so releasing logo does not appear in the compared
        // list.
        using var cache = new TextureCache<int>(device);
        var bar = new Texture2D("bar", 2, 2, new byte[16]);
        var logo = new Texture2D("logo", 1, 1, new byte[4]);

        Assert.True(cache.TryGet(bar, out var barHandle));
        Assert.True(cache.TryGet(bar, out var again));
        Assert.Equal(barHandle, again);
        cache.TryGet(logo, out _);
        // The next TryGet sends the update under the same handle; the one after it finds nothing
        // new and stays silent.
        bar.MarkChanged();
        cache.TryGet(bar, out _);
        cache.TryGet(bar, out _);
        Asset.Unload(bar);
        cache.ReleaseUnloaded();

        Assert.Equal(["upload bar", "upload logo", "update 1 bar", "unload 1"], device.Calls);
        Assert.Equal(1, cache.Count);
        Assert.False(cache.TryGet(bar, out _));
    }

    [Fact]
    public void An_unloaded_picture_is_released_when_next_asked_for_and_everything_on_dispose()
    {
        var device = new DeviceLog();
        var cache = new TextureCache<int>(device);
        var bar = new Texture2D("bar", 1, 1, new byte[4]);
        var logo = new Texture2D("logo", 1, 1, new byte[4]);
        cache.TryGet(bar, out _);
        cache.TryGet(logo, out _);

        Asset.Unload(bar);
        // The refused lookup itself releases handle 1, so Dispose has only logo left and bar is
        // not unloaded twice.
        Assert.False(cache.TryGet(bar, out _));
        cache.Dispose();

        Assert.Equal(["upload bar", "upload logo", "unload 1", "unload 2"], device.Calls);
        Assert.Equal(0, cache.Count);
    }
}
