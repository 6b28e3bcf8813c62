/*
 * Checks over real HTTP how the dev server hands out static files: whole files, HEAD, byte ranges,
 * an optional MD5 header, and refusals. xUnit builds a fresh instance for each case, so the
 * constructor lays its two files down anew. A test then starts a server on that folder, sends
 * requests through its client and compares status, headers and bytes with Content. Files may also
 * change while a server runs, which the test on replaced files relies on.
 */
using System.Net;
using System.Security.Cryptography;

namespace DevServer.Tests;

public sealed class CdnTests : IDisposable
{
    /// <summary>
    /// The range rows below spell out numbers that fit this length (970 for the last 30 bytes, 1000
    /// as the first offset past the end), so change them together.
    /// </summary>
    private const int FileLength = 1000;
    /// <summary>
    /// Byte i is (i * 31 + 7) mod 256: 7, 38, 69 and so on, with index 9 giving 286 - 256 = 30. As
    /// 31 is odd, the pattern repeats only after 256 bytes, so a part cut at a slightly wrong
    /// offset does not compare equal.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, FileLength).Select(i => (byte)(i * 31 + 7)).ToArray();

    private readonly TempFolder root = new();

    public CdnTests()
    {
        root.Write("prod/hotfix_android/GameMain/GameMain_25.zip", Content);
        root.Write("empty.bin", Array.Empty<byte>());
    }

    public void Dispose() => root.Dispose();

    [Fact]
    public async Task Get_sends_the_file_and_head_the_same_headers_without_a_body()
    {
        using var server = new RunningServices(root);

        using var get = await server.Client.GetAsync("/prod/hotfix_android/GameMain/GameMain_25.zip");
        using var head = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/prod/hotfix_android/GameMain/GameMain_25.zip"));

        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(Content, await get.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // The length of a HEAD answer tells what a GET would send, 1000, although no body follows.
        Assert.Equal(FileLength, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes", Assert.Single(head.Headers.AcceptRanges));
    }

    [Fact]
    public async Task A_served_folder_whose_name_holds_a_backslash_is_served()
    {
        // On Linux a backslash is part of a name, not a separator.
        root.Write("dev\\cdn/file.bin", Content);
        using var services = new DevServices(new DevServerOptions { Root = Path.Join(root.Path, "dev\\cdn") });
        using var client = new HttpClient { BaseAddress = services.Start() };

        Assert.Equal(Content, await client.GetByteArrayAsync("/file.bin"));
    }

    /// <summary>
    /// start and count give the part of Content expected back: "bytes=-30" is the last 30 bytes, so
    /// it starts at 1000 - 30 = 970, and "bytes=-5000" asks for more than there is and gets the
    /// whole file, still as 206. A well-formed range that covers no byte gets 416, while one that
    /// is malformed or not supported is ignored with a 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, 0, 10)]
    [InlineData("bytes=990-999", 206, 990, 10)]
    [InlineData("bytes=500-", 206, 500, 500)]
    [InlineData("bytes=999-", 206, 999, 1)]
    [InlineData("bytes=-30", 206, 970, 30)]
    [InlineData("bytes=-5000", 206, 0, 1000)]
    [InlineData("bytes=900-5000", 206, 900, 100)] // a last byte past the end is cut to the end
    [InlineData("bytes=1000-", 416, 0, 0)]
    [InlineData("bytes=1000-1010", 416, 0, 0)]
    [InlineData("bytes=-0", 416, 0, 0)]
    [InlineData("bytes=9-3", 200, 0, 1000)] // backwards: ignored
    [InlineData("bytes=0-1,5-6", 200, 0, 1000)] // several ranges: ignored
    [InlineData("bytes=abc-", 200, 0, 1000)]
    [InlineData("items=0-9", 200, 0, 1000)]
    public async Task Ranges_are_answered_with_the_asked_part_or_416(string range, int status, int start, int count)
    {
        using var server = new RunningServices(root);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/prod/hotfix_android/GameMain/GameMain_25.zip");
        // Rows such as "bytes=abc-" are not valid Range values; the checked Add would throw in the
        // client before anything is sent.
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await server.Client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(Content.AsSpan(start, count).ToArray(), body);
        Assert.Equal(count, response.Content.Headers.ContentLength);
        var contentRange = response.Content.Headers.ContentRange?.ToString();
        switch (status)
        {
            case 206:
                // Content-Range names the last byte inclusively, hence the - 1: start 970 and
                // count 30 give "bytes 970-999/1000".
                Assert.Equal($"bytes {start}-{start + count - 1}/{FileLength}", contentRange);
                break;
            case 416:
                Assert.Equal($"bytes */{FileLength}", contentRange);
                break;
            default:
                Assert.Null(contentRange);
                break;
        }
    }

    [Fact]
    public async Task Any_range_of_an_empty_file_is_unsatisfiable_and_the_whole_empty_file_is_sent_without_one()
    {
        using var server = new RunningServices(root);
        using var ranged = new HttpRequestMessage(HttpMethod.Get, "/empty.bin");
        // An empty file has no byte 0, so even a range that is open to the end starts past it and
        // gets 416, not an empty 206.
        ranged.Headers.TryAddWithoutValidation("Range", "bytes=0-");

        using var rangedResponse = await server.Client.SendAsync(ranged);
        using var whole = await server.Client.GetAsync("/empty.bin");

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, rangedResponse.StatusCode);
        Assert.Equal("bytes */0", rangedResponse.Content.Headers.ContentRange?.ToString());
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(0, whole.Content.Headers.ContentLength);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_md5_header_carries_the_whole_files_digest_on_every_answer_only_when_switched_on(bool serveMd5)
    {
        using var server = new RunningServices(root, o => o with { ServeMd5 = serveMd5 });
        const string path = "/prod/hotfix_android/GameMain/GameMain_25.zip";
        using var ranged = new HttpRequestMessage(HttpMethod.Get, path);
        // Ten bytes are asked for, yet the digest expected below is that of the 1000 bytes of
        // Content.
        ranged.Headers.TryAddWithoutValidation("Range", "bytes=10-19");

        using var get = await server.Client.GetAsync(path);
        using var head = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
        using var part = await server.Client.SendAsync(ranged);

        var expected = serveMd5 ? new[] { Convert.ToHexStringLower(MD5.HashData(Content)) } : null;
        foreach (var response in new[] { get, head, part })
        {
            Assert.Equal(expected, response.Headers.TryGetValues("x-amz-meta-qvmd5", out var values) ? values.ToArray() : null);
        }
    }

    [Fact]
    public async Task The_md5_follows_a_file_that_is_replaced()
    {
        using var server = new RunningServices(root, o => o with { ServeMd5 = true });
        var changed = Content.Select(b => (byte)~b).ToArray();

        // Asked before the file changes, so that a digest remembered by the server would show up
        // as a stale one in the second answer.
        using var before = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/empty.bin"));
        var path = root.Write("empty.bin", changed);
        // Moves the write time clearly past that of the empty file written moments ago, so that
        // the two differ even where file times are coarse.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        using var after = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/empty.bin"));

        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Array.Empty<byte>())), before.Headers.GetValues("x-amz-meta-qvmd5").Single());
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(changed)), after.Headers.GetValues("x-amz-meta-qvmd5").Single());
    }

    [Theory]
    [InlineData("GET", "/missing.bin", 404)]
    [InlineData("GET", "/prod", 404)] // a folder
    [InlineData("GET", "/", 404)]
    [InlineData("PUT", "/empty.bin", 405)]
    [InlineData("POST", "/prod/hotfix_android/GameMain/GameMain_25.zip", 405)]
    public async Task Missing_files_folders_and_other_methods_are_refused(string method, string path, int status)
    {
        using var server = new RunningServices(root);

        // Requests other than GET carry one byte, which would end up in empty.bin if the PUT were
        // carried out; the last two checks look for that.
        using var response = await server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = method == "GET" ? null : new ByteArrayContent([1]) });

        Assert.Equal(status, (int)response.StatusCode);
        Assert.True(File.Exists(Path.Join(root.Path, "empty.bin")));
        Assert.Empty(await File.ReadAllBytesAsync(Path.Join(root.Path, "empty.bin")));
    }
}
