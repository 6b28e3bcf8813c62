using Engine.Assets;
using Engine.Logging;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Assets;

public sealed class AssetBundleAssetTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly AssetBundle bundle;

    public AssetBundleAssetTests() => bundle = AssetBundle.LoadFromMemory(SampleBundles.Ui())!;

    public void Dispose() => app.Dispose();

    private IReadOnlyList<string> Errors => app.Logs.MessagesAt(LogLevel.Error);

    [Fact]
    public void The_texture_its_sprites_and_the_text_come_back_as_written()
    {
        var expected = SampleBundles.Texture();
        var expectedSprites = SampleBundles.Sprites(expected);

        var texture = bundle.LoadAsset<Texture2D>(SampleBundles.TextureName)!;
        var sprites = bundle.LoadAssetWithSubAssets<Sprite>(SampleBundles.TextureName);

        Assert.Equal((16, 8), (texture.Width, texture.Height));
        Assert.Equal(expected.Rgba, texture.Rgba);
        Assert.Equal(expectedSprites.Select(s => (s.Name, s.Rect, s.Pivot, s.Border)), sprites.Select(s => (s.Name, s.Rect, s.Pivot, s.Border)));
        Assert.All(sprites, s => Assert.Same(texture, s.Texture));
        Assert.Equal(SampleBundles.GreetingText, bundle.LoadAsset<TextAsset>(SampleBundles.TextName)!.Text);
        Assert.True(bundle.Contains(SampleBundles.TextName));
        Assert.False(bundle.Contains("greeting.txt"));
    }

    public static TheoryData<string, Type, Type?> Lookups => new()
    {
        { SampleBundles.TextureName, typeof(Texture2D), typeof(Texture2D) },
        { SampleBundles.TextureName, typeof(Sprite), null },
        { SampleBundles.TextureName, typeof(TextAsset), null },
        { SampleBundles.TextureName, typeof(Asset), typeof(Texture2D) },
        { SampleBundles.TextName, typeof(TextAsset), typeof(TextAsset) },
        { "logo", typeof(Sprite), null }, // a sprite is a sub-asset, not an asset of the bundle
        { "loadhotfixtex", typeof(Texture2D), null }, // names are exact
        { "missing", typeof(Asset), null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void An_asset_is_found_by_exact_name_and_type(string name, Type type, Type? found)
    {
        var asset = bundle.LoadAsset(name, type);

        Assert.Equal(found, asset?.GetType());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Sub_asset_loads_filter_by_type_and_an_asset_is_one_object_until_unloaded()
    {
        var all = bundle.LoadAssetWithSubAssets(SampleBundles.TextureName, typeof(Asset));
        var texture = bundle.LoadAsset<Texture2D>(SampleBundles.TextureName);

        Assert.IsType<Texture2D>(all[0]);
        Assert.Same(all[0], texture);
        Assert.Equal(SampleBundles.SpriteNames, all.Skip(1).Select(a => a.Name));
        Assert.Empty(bundle.LoadAssetWithSubAssets<Sprite>(SampleBundles.TextName));
        Assert.Empty(bundle.LoadAssetWithSubAssets<Sprite>("missing"));
        Assert.Equal(all.Append(bundle.LoadAsset<TextAsset>(SampleBundles.TextName)), bundle.LoadAllAssets());
        Assert.Throws<ArgumentException>(() => bundle.LoadAsset("logo", typeof(string)));
    }

    [Fact]
    public void After_an_engine_wide_unload_of_one_asset_the_bundle_makes_it_afresh()
    {
        var texture = bundle.LoadAsset<Texture2D>(SampleBundles.TextureName)!;
        var sprites = bundle.LoadAssetWithSubAssets<Sprite>(SampleBundles.TextureName);

        Asset.Unload(sprites[1]);
        var afterSprite = bundle.LoadAssetWithSubAssets<Sprite>(SampleBundles.TextureName);
        Assert.Same(sprites[0], afterSprite[0]);
        Assert.NotSame(sprites[1], afterSprite[1]);
        Assert.True(Asset.IsAlive(afterSprite[1]));
        Assert.Same(texture, afterSprite[1].Texture);

        Asset.Unload(texture);
        var fresh = bundle.LoadAsset<Texture2D>(SampleBundles.TextureName)!;
        Assert.NotSame(texture, fresh);
        Assert.True(Asset.IsAlive(fresh));
        Assert.All(bundle.LoadAssetWithSubAssets<Sprite>(SampleBundles.TextureName), s => Assert.Same(fresh, s.Texture));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_marks_the_loaded_objects_only_when_asked_and_the_bundle_serves_nothing_after(bool unloadAllLoadedObjects)
    {
        var loaded = bundle.LoadAllAssets();

        bundle.Unload(unloadAllLoadedObjects);

        Assert.True(bundle.IsUnloaded);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.All(loaded, a => Assert.Equal(unloadAllLoadedObjects, a.IsUnloaded));
        Assert.Null(bundle.LoadAsset<TextAsset>(SampleBundles.TextName));
        Assert.Contains("is unloaded; LoadAsset found nothing", Assert.Single(Errors));
        bundle.Unload(true); // a second unload changes nothing
        Assert.All(loaded, a => Assert.Equal(unloadAllLoadedObjects, a.IsUnloaded));
    }

    [Fact]
    public void Async_asset_loads_finish_in_the_next_frame_with_the_same_objects_as_sync_loads()
    {
        var texture = bundle.LoadAssetAsync<Texture2D>(SampleBundles.TextureName);
        var sprites = bundle.LoadAssetWithSubAssetsAsync<Sprite>(SampleBundles.TextureName);
        var wrongType = bundle.LoadAssetAsync<Sprite>(SampleBundles.TextureName);
        var missing = bundle.LoadAssetAsync<TextAsset>("missing");
        Assert.False(texture.IsDone || sprites.IsDone || wrongType.IsDone || missing.IsDone);

        app.Tick();

        Assert.True(texture.IsDone && sprites.IsDone && wrongType.IsDone && missing.IsDone);
        Assert.Same(bundle.LoadAsset<Texture2D>(SampleBundles.TextureName), texture.Asset);
        Assert.Equal(bundle.LoadAssetWithSubAssets<Sprite>(SampleBundles.TextureName), sprites.AllAssets);
        Assert.Equal(4, sprites.AllAssets.Length);
        Assert.Null(wrongType.Asset);
        Assert.Null(missing.Asset);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_async_asset_load_gives_nothing_when_the_bundle_is_unloaded_before_it_finishes()
    {
        var request = bundle.LoadAssetAsync<TextAsset>(SampleBundles.TextName);
        bundle.Unload(true);

        app.Tick();

        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Contains("is unloaded; LoadAssetAsync found nothing", Assert.Single(Errors));
    }

    [Fact]
    public void Pixel_data_that_does_not_inflate_fails_that_load_only()
    {
        var bytes = SampleBundles.Ui();
        var (start, length) = CompressedPixels(bytes);
        bytes.AsSpan(start, length).Fill(0xFF);
        bundle.Unload(false);
        var damaged = AssetBundle.LoadFromMemory(SampleBundles.Reseal(bytes))!;

        Assert.Null(damaged.LoadAsset<Texture2D>(SampleBundles.TextureName));
        Assert.Contains($"asset '{SampleBundles.TextureName}' cannot be loaded", Assert.Single(Errors));
        Assert.Equal(SampleBundles.GreetingText, damaged.LoadAsset<TextAsset>(SampleBundles.TextName)!.Text);
    }

    private static (int Start, int Length) CompressedPixels(byte[] bytes)
    {
        var at = SampleBundles.TexturePayloadOffset(bytes) + 13;
        at += SampleBundles.SpriteNames.Sum(n => 2 + n.Length + 40);
        return (at + 4, (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)));
    }
}
