namespace KeyValueStore.Tests;

public sealed class RealPathTests : IDisposable
{
    private readonly string root = RealPath.Of(Directory.CreateTempSubdirectory("realpath-").FullName);

    public RealPathTests()
    {
        // root/a/b is a folder; "up" links to it by an absolute path, "rel" by a relative one, "chain" to "rel".
        Directory.CreateDirectory(Path.Combine(root, "a", "b"));
        Directory.CreateSymbolicLink(Path.Combine(root, "up"), Path.Combine(root, "a", "b"));
        Directory.CreateSymbolicLink(Path.Combine(root, "rel"), Path.Combine("a", "b"));
        Directory.CreateSymbolicLink(Path.Combine(root, "chain"), "rel");
        Directory.CreateSymbolicLink(Path.Combine(root, "loop1"), "loop2");
        Directory.CreateSymbolicLink(Path.Combine(root, "loop2"), "loop1");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("a/b", "a/b")]
    [InlineData("a/b/", "a/b")]
    [InlineData("up", "a/b")]
    [InlineData("rel/", "a/b")]
    [InlineData("chain/missing/file", "a/b/missing/file")]
    [InlineData("./a/./b", "a/b")]
    // ".." after a link goes up from where the link leads, as the system takes it.
    [InlineData("up/..", "a")]
    [InlineData("chain/../b/../..", "")]
    public void Links_are_resolved_on_the_whole_way(string path, string expected)
    {
        var real = RealPath.Of(Path.Combine(root, path));

        Assert.Equal(Path.TrimEndingDirectorySeparator(Path.Combine(root, expected)), real);
        Assert.True(RealPath.Same(Path.Combine(root, path), Path.Combine(root, expected)));
    }

    [Fact]
    public void A_loop_of_links_is_an_error()
    {
        Assert.Throws<IOException>(() => RealPath.Of(Path.Combine(root, "loop1", "x")));
    }
}
