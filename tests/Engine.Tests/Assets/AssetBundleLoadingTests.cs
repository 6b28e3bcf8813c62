using System.Buffers.Binary;
using System.Collections;
using System.IO.Compression;
using Engine.Assets;
using Engine.Logging;
using Engine.Scene;
using TestSupport;

namespace Engine.Tests.Assets;

public sealed class AssetBundleLoadingTests : IDisposable
{
    private const string BundleName = "loadhotfix/loadhotfix.ab";
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    private IReadOnlyList<string> Errors => app.Logs.MessagesAt(LogLevel.Error);

    [Fact]
    public void A_bundle_loads_from_bytes_and_from_a_file_with_its_name_and_assets()
    {
        var bytes = SampleBundles.Ui();
        var path = Path.Combine(app.Root, "ui.ab");
        File.WriteAllBytes(path, bytes);

        var fromMemory = AssetBundle.LoadFromMemory(bytes);
        Assert.NotNull(fromMemory);
        Assert.Equal(BundleName, fromMemory.Name);
        Assert.Equal(new[] { SampleBundles.TextureName, SampleBundles.TextName }, fromMemory.GetAllAssetNames());
        fromMemory.Unload(false);

        var fromFile = AssetBundle.LoadFromFile(path);
        Assert.NotNull(fromFile);
        Assert.Equal(new[] { fromFile }, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(SampleBundles.GreetingText, fromFile.LoadAsset<TextAsset>(SampleBundles.TextName)!.Text);
        Assert.Empty(Errors);
    }

    public static TheoryData<string, string> DamagedBundles => new()
    {
        { "empty", "too few" },
        { "cut in half", "truncated" },
        { "last byte missing", "truncated" },
        { "one byte too many", "declares" },
        { "bad magic", "bad magic" },
        { "still scrambled", "bad magic" },
        { "flipped payload byte", "checksum" },
        { "future version", "version 2" },
        { "asset count beyond the bytes", "cannot fit" },
        { "bundle name of 65535 bytes", "65535" },
        { "texture too large", "8193x8" },
        { "pixels beyond what deflate can hold", "cannot hold" },
        { "sprite count beyond the bytes", "cannot fit" },
        { "sprite outside its texture", "lies outside" },
        { "unknown asset kind", "unknown kind 9" },
    };

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void Bad_bytes_give_no_bundle_and_one_error_line(string damage, string reason)
    {
        var bytes = Damage(SampleBundles.Ui(), damage);

        var bundle = AssetBundle.LoadFromMemory(bytes);

        Assert.Null(bundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        var error = Assert.Single(Errors);
        Assert.Contains("not a valid asset bundle", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_truncated_or_missing_file_gives_no_bundle_and_a_log_line()
    {
        var bytes = SampleBundles.Ui();
        var truncated = Path.Combine(app.Root, "truncated.ab");
        File.WriteAllBytes(truncated, bytes[..(bytes.Length - 100)]);
        var missing = Path.Combine(app.Root, "missing.ab");

        Assert.Null(AssetBundle.LoadFromFile(truncated));
        Assert.Null(AssetBundle.LoadFromFile(missing));

        Assert.Collection(Errors,
            e => Assert.Contains($"'{truncated}' is not a valid asset bundle: truncated", e),
            e => Assert.Contains($"could not read '{missing}'", e));
    }

    [Theory]
    [InlineData("{0}!assets/ab_local/loadhotfix/loadhotfix.ab")]
    [InlineData("{0}!/assets/ab_local/loadhotfix/loadhotfix.ab")]
    [InlineData("jar:file://{0}!/assets/ab_local/loadhotfix/loadhotfix.ab")]
    public void A_bundle_loads_from_an_entry_of_the_app_archive(string form)
    {
        var archive = WriteArchive();

        var bundle = AssetBundle.LoadFromFile(string.Format(form, archive));

        Assert.NotNull(bundle);
        Assert.Equal(BundleName, bundle.Name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_archive_entry_gives_no_bundle_and_a_log_line()
    {
        var archive = WriteArchive();

        Assert.Null(AssetBundle.LoadFromFile(archive + "!assets/ab_local/other.ab"));

        Assert.Contains("has no entry 'assets/ab_local/other.ab'", Assert.Single(Errors));
    }

    [Fact]
    public void A_bundle_whose_name_is_loaded_gives_none_until_the_first_is_unloaded()
    {
        var bytes = SampleBundles.Ui();
        var first = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains($"a bundle named '{BundleName}' is already loaded", Assert.Single(Errors));
        Assert.Equal(new[] { first }, AssetBundle.GetAllLoadedAssetBundles());

        first.Unload(false);
        var again = AssetBundle.LoadFromMemory(bytes)!;
        Assert.NotNull(again);
        Assert.Equal(new[] { again }, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Async_loads_complete_in_the_next_frame_and_the_second_of_one_name_gets_none()
    {
        var bytes = SampleBundles.Ui();
        var path = Path.Combine(app.Root, "ui.ab");
        File.WriteAllBytes(path, bytes);

        var fromFile = AssetBundle.LoadFromFileAsync(path);
        var fromMemory = AssetBundle.LoadFromMemoryAsync(bytes);
        Array.Clear(bytes); // the request holds its own copy
        Assert.False(fromFile.IsDone);
        Assert.False(fromMemory.IsDone);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        app.Tick();

        Assert.True(fromFile.IsDone);
        Assert.True(fromMemory.IsDone);
        Assert.NotNull(fromFile.AssetBundle);
        Assert.Null(fromMemory.AssetBundle);
        Assert.Contains("already loaded", Assert.Single(Errors));
    }

    [Fact]
    public void A_routine_that_yields_an_async_load_resumes_with_the_bundle_or_none()
    {
        var good = SampleBundles.Ui();
        var bad = good[..^1];
        var results = new List<string>();

        IEnumerator Body()
        {
            foreach (var bytes in new[] { bad, good })
            {
                var request = AssetBundle.LoadFromMemoryAsync(bytes);
                yield return request;
                results.Add($"{request.AssetBundle?.Name ?? "none"}@{Frames.FrameClock.FrameCount}");
            }
        }

        new SceneObject("Loader").AddComponent<Core.Recorder>().StartRoutine(Body());
        app.RunFrames(4);

        Assert.Equal(new[] { "none@2", $"{BundleName}@3" }, results);
        Assert.Contains("truncated", Assert.Single(Errors));
    }

    private string WriteArchive()
    {
        var archive = Path.Combine(app.Root, "app.apk");
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        using (var entry = zip.CreateEntry("assets/ab_local/loadhotfix/loadhotfix.ab").Open())
        {
            entry.Write(SampleBundles.Ui());
        }

        zip.CreateEntry("assets/readme.txt");
        return archive;
    }

    private static byte[] Damage(byte[] bytes, string damage)
    {
        var textureAt = SampleBundles.TexturePayloadOffset(bytes);
        var assetCountAt = 12 + 2 + BundleName.Length;
        switch (damage)
        {
            case "empty":
                return Array.Empty<byte>();
            case "cut in half":
                return bytes[..(bytes.Length / 2)];
            case "last byte missing":
                return bytes[..^1];
            case "one byte too many":
                return bytes.Append((byte)0).ToArray();
            case "bad magic":
                bytes[0] ^= 0xFF;
                return bytes;
            case "still scrambled":
                const string key = "Tq8051RsLdKw3ZhPe9NcXoGv4Ma";
                for (var i = 0; i < 50; i++)
                {
                    bytes[i] ^= (byte)key[i % key.Length];
                }

                return bytes;
            case "flipped payload byte":
                bytes[^10] ^= 1;
                return bytes;
            case "future version":
                bytes[4] = 2;
                break;
            case "asset count beyond the bytes":
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(assetCountAt), uint.MaxValue);
                break;
            case "bundle name of 65535 bytes":
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(12), ushort.MaxValue);
                break;
            case "texture too large":
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(textureAt), 8193);
                break;
            case "pixels beyond what deflate can hold":
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(textureAt), 8192);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(textureAt + 4), 8192);
                break;
            case "sprite count beyond the bytes":
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(textureAt + 9), 1_000_000_000);
                break;
            case "sprite outside its texture":
                var firstSpriteRectAt = textureAt + 13 + 2 + SampleBundles.SpriteNames[0].Length;
                BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(firstSpriteRectAt), 100f);
                break;
            case "unknown asset kind":
                bytes[assetCountAt + 4 + 2 + SampleBundles.TextureName.Length] = 9;
                break;
            default:
                throw new ArgumentException(damage);
        }

        return SampleBundles.Reseal(bytes);
    }
}
