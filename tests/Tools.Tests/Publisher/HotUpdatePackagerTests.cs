using System.Security.Cryptography;
using HotUpdatePublish;
using QUARVEL.HotUpdate;

namespace Tools.Tests.Publisher;

public sealed class HotUpdatePackagerTests
{
    private const string Key = "PavoFernHighLoft";

    [Fact]
    public void Byte_i_is_xored_with_key_character_i_mod_16_and_twice_gives_the_input_back()
    {
        var plain = Enumerable.Range(0, 17).Select(i => (byte)(i * 13 + 5)).ToArray();

        var scrambled = HotUpdatePackager.Scramble(plain, Key);

        Assert.NotSame(plain, scrambled);
        Assert.Equal(Enumerable.Range(0, 17).Select(i => (byte)(i * 13 + 5)), plain); // input untouched
        for (var i = 0; i < 17; i++)
        {
            Assert.Equal((byte)(plain[i] ^ Key[i % 16]), scrambled[i]);
        }

        Assert.Equal((byte)(plain[16] ^ (byte)'P'), scrambled[16]); // the 17th byte meets key character 0 again
        Assert.Equal(plain, HotUpdatePackager.Scramble(scrambled, Key));
    }

    [Fact]
    public void The_launcher_descrambles_and_hashes_what_the_packager_writes()
    {
        LauncherSettings.Reset();
        var plain = BuiltAssembly.Build("GameMain", "one");

        var scrambled = HotUpdatePackager.Scramble(plain, LauncherSettings.AssemblyKey);

        Assert.Equal(plain, HotUpdateManager.Encrypt(scrambled, true));
        Assert.Equal(HotUpdateManager.GetSHA(scrambled), HotUpdatePackager.Hash(scrambled));
        Assert.Matches("^[0-9a-f]{128}$", HotUpdatePackager.Hash(scrambled));
        Assert.Equal(Convert.ToHexStringLower(SHA512.HashData(scrambled)), HotUpdatePackager.Hash(scrambled));
    }

    [Theory]
    [InlineData("")]
    [InlineData("PavoFernHighLof")]
    [InlineData("PavoFernHighLoft!")]
    [InlineData("PavoFernHighLof\u00e9")]
    [InlineData("PavoFernHighLo\tt")]
    public void Keys_other_than_16_printable_ascii_characters_are_refused(string key)
    {
        Assert.Throws<ArgumentException>(() => HotUpdatePackager.Scramble([1, 2, 3], key));
    }
}
