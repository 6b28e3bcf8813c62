/*
 * Checks that requests do not reach files outside the served folder, whether by dot segments,
 * backslashes, escapes or symbolic links. The constructor builds a folder tree with links that
 * stay inside, leave or loop. Some tests ask ContentRoot directly what a path maps to; others send
 * the same kind of attempts to a running server as raw request lines through RawGetAsync. The two
 * files outside hold one known text, so a leak can be recognised in an answer.
 */
using System.Net.Sockets;
using System.Text;
using TestSupport;

namespace DevServer.Tests;

/// <summary>
/// The served folder holds "inside.txt", "sub/deep.txt" and links; "secret.txt" lies beside the folder.
/// </summary>
public sealed class PathConfinementTests : IDisposable
{
    private const string Secret = "secret beside the served folder";

    private readonly TempFolder outer = new();
    private readonly string served;

    public PathConfinementTests()
    {
        outer.Write("secret.txt", Secret);
        outer.Write("elsewhere/other.txt", Secret);
        served = Path.Join(outer.Path, "cdn");
        outer.Write("cdn/inside.txt", "inside");
        outer.Write("cdn/sub/deep.txt", "deep");
        // An absolute link; the next one is relative and counts from the folder the link lies in,
        // so both end at secret.txt beside the served folder.
        File.CreateSymbolicLink(Path.Join(served, "to-secret.txt"), Path.Join(outer.Path, "secret.txt"));
        File.CreateSymbolicLink(Path.Join(served, "relative-up.txt"), "../secret.txt");
        Directory.CreateSymbolicLink(Path.Join(served, "outside-dir"), Path.Join(outer.Path, "elsewhere"));
        // From cdn/sub this leads to cdn, still inside, so /sub/up/inside.txt is found; the next
        // link goes one level further and is outside.
        Directory.CreateSymbolicLink(Path.Join(served, "sub", "up"), "..");
        Directory.CreateSymbolicLink(Path.Join(served, "sub", "upup"), "../..");
        // A link to a link that leaves: each hop is followed and the end checked.
        File.CreateSymbolicLink(Path.Join(served, "hop.txt"), "to-secret.txt");
        File.CreateSymbolicLink(Path.Join(served, "inner-link.txt"), "sub/deep.txt");
        // The two links name each other, so following them reaches no file; the resolver has to
        // give up with false rather than throw or run on.
        File.CreateSymbolicLink(Path.Join(served, "loop-a"), "loop-b");
        File.CreateSymbolicLink(Path.Join(served, "loop-b"), "loop-a");
    }

    public void Dispose() => outer.Dispose();

    /// <summary>
    /// expected is the real file after links are followed, counted from the outer folder, so
    /// /inner-link.txt must give cdn/sub/deep.txt; null means refused. Dot segments are refused
    /// even where they would stay inside, as in /./inside.txt, while doubled slashes are accepted.
    /// </summary>
    [Theory]
    [InlineData("/inside.txt", "cdn/inside.txt")]
    [InlineData("/sub/deep.txt", "cdn/sub/deep.txt")]
    [InlineData("//sub//deep.txt", "cdn/sub/deep.txt")]
    [InlineData("/inner-link.txt", "cdn/sub/deep.txt")]
    [InlineData("/sub/up/inside.txt", "cdn/inside.txt")]
    [InlineData("/../secret.txt", null)]
    [InlineData("/sub/../../secret.txt", null)]
    [InlineData("/./inside.txt", null)]
    [InlineData("/sub\\..\\..\\secret.txt", null)]
    [InlineData("/C:/secret.txt", null)]
    [InlineData("/inside.txt\0", null)]
    [InlineData("inside.txt", null)] // not a request path
    [InlineData("/to-secret.txt", null)]
    [InlineData("/relative-up.txt", null)]
    [InlineData("/outside-dir/other.txt", null)]
    [InlineData("/sub/upup/secret.txt", null)]
    [InlineData("/hop.txt", null)]
    [InlineData("/loop-a", null)]
    [InlineData("/sub", null)]
    [InlineData("/", null)]
    public void Request_paths_map_only_to_regular_files_inside_the_folder(string requestPath, string? expected)
    {
        var root = new ContentRoot(served);

        var found = root.TryResolveFile(requestPath, out var file);

        Assert.Equal(expected != null, found);
        if (expected != null)
        {
            Assert.Equal(Path.GetFullPath(Path.Join(outer.Path, expected)), file);
        }
    }

    [Fact]
    public void A_served_folder_reached_through_a_link_still_serves_its_files()
    {
        var link = Path.Join(outer.Path, "cdn-link");
        Directory.CreateSymbolicLink(link, served);

        // Files found here really lie under cdn, not cdn-link, so a check of resolved files
        // against the link's own path would refuse them.
        var root = new ContentRoot(link);

        Assert.True(root.TryResolveFile("/inside.txt", out _));
        Assert.False(root.TryResolveFile("/to-secret.txt", out _));
        Assert.Throws<DirectoryNotFoundException>(() => new ContentRoot(Path.Join(outer.Path, "no-such-folder")));
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/sub/%2E%2E/%2E%2E/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("/to-secret.txt")]
    [InlineData("/outside-dir/other.txt")]
    public async Task Escaping_requests_sent_as_raw_bytes_never_get_the_outside_file(string target)
    {
        using var server = new DevServices(new DevServerOptions { Root = served });
        var address = server.Start();

        var answer = await RawGetAsync(address.Port, target);

        Assert.StartsWith("HTTP/1.1 ", answer);
        Assert.DoesNotContain(Secret, answer);
        // Which error status is sent is left open; only 200 and the outside text are ruled out.
        Assert.DoesNotContain("HTTP/1.1 200", answer);
    }

    [Fact]
    public async Task A_raw_request_for_a_file_inside_is_served()
    {
        using var server = new DevServices(new DevServerOptions { Root = served });
        var address = server.Start();

        var answer = await RawGetAsync(address.Port, "/sub/deep.txt");

        Assert.StartsWith("HTTP/1.1 200", answer);
        Assert.EndsWith("\r\n\r\ndeep", answer);
    }

    // HttpClient would tidy the path first, so the request line goes out as written.
    private static async Task<string> RawGetAsync(int port, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        await using var stream = client.GetStream();
        // "Connection: close" makes the server hang up after its answer, which is what ends
        // ReadToEndAsync below; otherwise the read would wait on an open connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync().WaitAsync(RealTimeWait.Limit);
    }
}
