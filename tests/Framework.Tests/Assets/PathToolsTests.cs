/*
 * Pins down how bundle bytes are descrambled and which paths are built for a platform. The byte
 * tests compare PathTools with a plain XOR computed here, with the builder's scrambler and with
 * the stream version, using Pattern as predictable input. The key comes from the framework
 * settings at the time of the call, so changing the setting changes the next result. The path test
 * configures the app with a platform profile first and then compares the paths of PathTools and
 * both loaders with a table.
 */
using BundleBuild;
using Engine.App;
using QVGameFramework.AssetHelper;
using QVGameFramework.Core;

namespace Framework.Tests.Assets;

public sealed class PathToolsTests : IDisposable
{
    /// <summary>
    /// Has 27 characters, which the modulo 27 in the expected values relies on. A test below checks
    /// that it equals the framework setting, so the two must change together.
    /// </summary>
    private const string Key = "Tq8051RsLdKw3ZhPe9NcXoGv4Ma";

    private readonly BundleTestApp app = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Byte i is (i * 37 + 11) modulo 256: 11, 48, 85 and so on, with byte 7 wrapping from 270 to
    /// 14. A new array comes back from every call, which the tests need because DecryptAB changes
    /// the array it is given.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 11)).ToArray();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(10, 10)]
    [InlineData(27, 27)]
    [InlineData(50, 50)]
    [InlineData(60, 50)]
    public void DecryptAB_combines_the_first_50_bytes_with_the_key_repeating_every_27(int length, int scrambled)
    {
        var data = Pattern(length);

        var result = PathTools.DecryptAB(data);

        // The work is done in place and the argument itself is returned, so the untouched bytes
        // have to be generated again for the comparison.
        Assert.Same(data, result);
        var original = Pattern(length);
        for (var i = 0; i < length; i++)
        {
            // For example, byte 30 is combined with key character 3, since 30 % 27 is 3, while
            // byte 50 and later ones must come back unchanged.
            var expected = i < scrambled ? (byte)(original[i] ^ Key[i % 27]) : original[i];
            Assert.True(expected == result[i], $"byte {i}: expected {expected}, got {result[i]}");
        }

        if (length == 60)
        {
            // Byte 27 starts the key again; byte 49 is the last one combined, with key character 22.
            Assert.Equal(original[27] ^ (byte)Key[0], result[27]);
            Assert.Equal(original[49] ^ (byte)Key[22], result[49]);
            Assert.Equal(original[50..], result[50..]);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(27)]
    [InlineData(50)]
    [InlineData(60)]
    public void Descrambling_is_its_own_inverse_and_undoes_the_builder_scrambling(int length)
    {
        // XOR with the same key character twice cancels out, so one routine serves for both
        // directions.
        Assert.Equal(Pattern(length), PathTools.DecryptAB(PathTools.DecryptAB(Pattern(length))));
        Assert.Equal(Pattern(length), PathTools.DecryptFull(PathTools.DecryptFull(Pattern(length))));
        Assert.Equal(Pattern(length), PathTools.DecryptAB(BundleScrambler.Scramble(Pattern(length), Key)));
    }

    [Fact]
    public void DecryptFull_combines_every_byte_so_byte_54_meets_key_character_0()
    {
        var original = Pattern(60);

        var result = PathTools.DecryptFull(Pattern(60));

        // 54 is twice 27, so the key starts its third round here, and 59 % 27 gives 5. Both bytes
        // lie beyond the first 50, where DecryptAB would have left them alone.
        Assert.Equal(original[54] ^ (byte)Key[0], result[54]);
        Assert.Equal(original[59] ^ (byte)Key[5], result[59]);
        // Within the first 50 bytes the full and the partial variant agree.
        Assert.Equal(PathTools.DecryptAB(Pattern(60))[..50], result[..50]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(27)]
    [InlineData(49)]
    [InlineData(50)]
    [InlineData(4096)]
    public void Reading_a_file_through_the_descrambling_stream_in_pieces_equals_DecryptAB_of_the_whole(int piece)
    {
        var path = Path.Combine(app.App.Root, "scrambled.bin");
        // 200 bytes reach well past the scrambled head of 50. Pieces of 7, 27 and 49 bytes
        // straddle that border in one of their reads, 50 ends exactly on it, and 4096 asks for
        // more than the file holds.
        File.WriteAllBytes(path, Pattern(200));
        using var stream = new DescramblingStream(File.OpenRead(path));
        var read = new MemoryStream();
        var buffer = new byte[piece];
        // A read may deliver fewer bytes than requested, so only n bytes are kept and the loop
        // runs until a read returns 0.
        for (var n = stream.Read(buffer, 0, piece); n > 0; n = stream.Read(buffer, 0, piece))
        {
            read.Write(buffer, 0, n);
        }

        Assert.Equal(PathTools.DecryptAB(Pattern(200)), read.ToArray());
        Assert.Equal(200, stream.Position);

        // Seeking back into the scrambled head descrambles from there on.
        stream.Position = 30;
        // These 30 bytes cross the border: positions 30 to 49 are descrambled starting with key
        // character 3, and positions 50 to 59 are plain. The key index must therefore follow the
        // stream position, not the count of bytes read since the seek.
        Assert.Equal(PathTools.DecryptAB(Pattern(200))[30..60], ReadSome(stream, 30));
    }

    private static byte[] ReadSome(Stream stream, int count)
    {
        var bytes = new byte[count];
        // ReadExactly throws when the stream ends early, so a short read cannot pass as a result
        // padded with zeros.
        stream.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void The_key_is_the_framework_setting_and_an_override_takes_effect_at_once()
    {
        Assert.Equal(Key, PathTools.ENCRYPTKEY);
        Assert.Equal(Key, FrameworkSettings.Get(FrameworkSettings.AssetBundleKeyName));

        FrameworkSettings.Set(FrameworkSettings.AssetBundleKeyName, "AB");

        // With a key of two characters the repeat length becomes 2, so the third byte meets 'A'
        // again. The repeat follows the length of the current key and is not fixed at 27.
        Assert.Equal(new byte[] { 1 ^ (byte)'A', 2 ^ (byte)'B', 3 ^ (byte)'A' }, PathTools.DecryptAB(new byte[] { 1, 2, 3 }));
        FrameworkSettings.Set(FrameworkSettings.AssetBundleKeyName, "");
        var error = Assert.Throws<InvalidOperationException>(() => PathTools.DecryptAB(new byte[] { 1 }));
        Assert.Contains(FrameworkSettings.AssetBundleKeyName, error.Message);
        Assert.Empty(PathTools.DecryptAB(Array.Empty<byte>()));
    }

    [Fact]
    public void A_missing_array_is_a_caller_error()
    {
        Assert.Throws<ArgumentNullException>(() => PathTools.DecryptAB(null!));
        Assert.Throws<ArgumentNullException>(() => PathTools.DecryptFull(null!));
    }

    /// <summary>
    /// The value 99 is not a named platform here and leads to the fallback row of the path table.
    /// </summary>
    public static TheoryData<RuntimePlatform> Profiles => new() { RuntimePlatform.Desktop, RuntimePlatform.Android, (RuntimePlatform)99 };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void Path_table_per_platform_profile(RuntimePlatform profile)
    {
        var folders = AppEnvironment.UnderFolder(app.App.Root, profile);
        // On Android the data path is the package file itself and the streaming assets are
        // addressed inside it through a jar location; the other profiles use ordinary folders.
        var data = profile == RuntimePlatform.Android ? Path.Combine(app.App.Root, "game.apk") : folders.DataPath;
        var streaming = profile == RuntimePlatform.Android ? "jar:file://" + data + "!/assets" : folders.StreamingAssetsPath;
        app.App.Configure(new AppEnvironment
        {
            Platform = profile,
            DataPath = data,
            StreamingAssetsPath = streaming,
            PersistentDataPath = folders.PersistentDataPath,
        });

        // Bundles are read through "file://" locations on Android and on the desktop profile off Windows;
        // Windows takes bare paths.
        var fileUrl = profile == RuntimePlatform.Android || (profile == RuntimePlatform.Desktop && !OperatingSystem.IsWindows()) ? "file://" : "";
        // On Android the output folder lies under the persistent data path, not beside the
        // packaged assets. The fallback row carries no data or streaming path at all, only the
        // bundle folder name.
        var (root, output, location) = profile switch
        {
            RuntimePlatform.Desktop => (data + "/StreamingAssets/ab_local", streaming + "/ab_local", fileUrl + data + "/StreamingAssets/ab_local/ui/main.ab"),
            RuntimePlatform.Android => (data + "!assets/ab_local", folders.PersistentDataPath + "/ab_local", "jar:file://" + data + "!assets/ab_local/ui/main.ab"),
            _ => ("ab_local", "/ab_local", "ab_local/ui/main.ab"),
        };
        Assert.Equal(root, PathTools.GetStreamingAssetsPath());
        Assert.Equal(output, PathTools.GetABOutPath());
        Assert.Equal(data + "/GameRes", PathTools.GetABResourcesPath());
        Assert.Equal("ab_local", PathTools.GetBuildABName());
        Assert.Equal(location, new SingleABLoader("ui/main.ab", null).GetDownLoadPath());
        // The manifest bundle has the same name as the folder that holds it, hence ab_local twice.
        // It is built from the configured streaming path, even for the unknown platform.
        Assert.Equal(Path.Combine(streaming, "ab_local", "ab_local"), ABManifestLoader.GetInstance().ManifestPath);

        // A caller-given path becomes a file location for the routine load and stays bare for the direct one.
        var internalPath = Path.Combine(folders.PersistentDataPath, "x.ab");
        var routineLocation = fileUrl + internalPath;
        // The two results differ only where fileUrl is not empty; on Windows and for the unknown
        // platform both are the bare path.
        Assert.Equal(routineLocation, new SingleABLoader("x", internalPath, null, ifLoadAsync: true).GetDownLoadPath());
        Assert.Equal(internalPath, new SingleABLoader("x", internalPath, null, ifLoadAsync: false).GetDownLoadPath());
    }
}
