/*
 * Checks that a request can read local content in place of a server's: bare paths, file URLs and
 * entries inside zip archives named by a jar location. The constructor writes a small plain file
 * and an archive with two entries under the TestApp's folders; tests read these or content they
 * make themselves. Outcomes are expected in HTTP terms: status 200 and a Content-Length header for
 * a successful read, a connection error with status 0 for a missing or unreadable file.
 */
using System.IO.Compression;
using System.Text;
using Engine.App;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class LocalReadTests : IDisposable
{
    private readonly TestApp app = new();
    private readonly string plainFile;
    private readonly string archive;

    public LocalReadTests()
    {
        plainFile = Path.Combine(app.Environment.StreamingAssetsPath, "mscorlib.dll.bytes");
        File.WriteAllText(plainFile, "metadata bytes");
        archive = Path.Combine(app.Root, "base.apk");
        // Disposed when the constructor ends, which writes the zip's directory; until then the
        // archive cannot be read.
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        Write(zip, "assets/ab_local/loadhotfix/loadhotfix.ab", "bundle bytes");
        Write(zip, "assets/GameMain_25.dll.bytes", new string('z', 70_000));
    }

    public void Dispose() => app.Dispose();

    private static void Write(ZipArchive zip, string name, string text)
    {
        // The writer must be closed before the next entry is created, because an archive in Create
        // mode allows one open entry at a time.
        using var writer = new StreamWriter(zip.CreateEntry(name).Open());
        writer.Write(text);
    }

    public static TheoryData<string> PlainForms => new() { "{0}", "file://{0}" };

    [Theory]
    [MemberData(nameof(PlainForms))]
    public void A_bare_path_or_file_url_reads_the_file(string form)
    {
        using var request = WebRequest.Get(string.Format(form, plainFile)).SendAndWait(app);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("metadata bytes", request.ResponseText);
        // "metadata bytes" is 14 ASCII characters, written without a byte order mark, so the
        // header and the byte count are both 14.
        Assert.Equal("14", request.GetResponseHeader("content-length"));
        Assert.Equal(14, request.DownloadedBytes);
    }

    // Sizes around the read's blocks and parts: empty, one byte, one part and a byte, four uneven parts.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    [InlineData(false, 4 * 1024 * 1024 + 1)]
    [InlineData(false, 17 * 1024 * 1024 - 3)]
    [InlineData(true, 3 * 1024 * 1024 + 5)]
    public void A_local_file_or_archive_entry_of_any_size_arrives_whole_in_memory(bool inArchive, int size)
    {
        var content = new byte[size];
        // The size is the seed, so a failing case repeats with the same bytes, and random content
        // makes swapped or misplaced blocks visible.
        new Random(size).NextBytes(content);
        var path = Path.Combine(app.Root, "sized.bytes");
        if (inArchive)
        {
            // The block's end closes the entry first and then the archive, so the file is complete
            // before the request opens it.
            using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
            using var entry = zip.CreateEntry("assets/sized.bytes").Open();
            entry.Write(content);
        }
        else
        {
            File.WriteAllBytes(path, content);
        }

        using var request = WebRequest.Get(inArchive ? "jar:file://" + path + "!/assets/sized.bytes" : path).SendAndWait(app);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(size.ToString(System.Globalization.CultureInfo.InvariantCulture), request.GetResponseHeader("Content-Length"));
        Assert.Equal(size, request.DownloadedBytes);
        // Compares the spans in one pass and fails with a short message, where an array assertion
        // would work through up to 17 MiB of elements.
        Assert.True(content.AsSpan().SequenceEqual(request.ResponseBytes), "the answer differs from the file");
    }

    [Fact]
    public void A_file_that_tells_no_length_is_read_to_its_end()
    {
        // Other systems have no /proc, so there the test passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The kernel's information files report a length of 0 and still have content.
        using var request = WebRequest.Get("/proc/self/status").SendAndWait(app);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The header repeats the reported length of 0 while the body has content, so a reader may
        // not take that length as the end of the file.
        Assert.Equal("0", request.GetResponseHeader("Content-Length"));
        Assert.Contains("Pid:", request.ResponseText);
    }

    [Theory]
    [InlineData("!/assets/ab_local/loadhotfix/loadhotfix.ab")]
    [InlineData("!assets/ab_local/loadhotfix/loadhotfix.ab")]
    public void A_jar_location_reads_an_entry_of_the_archive(string entry)
    {
        // Both spellings, with and without a slash after the exclamation mark, must lead to the
        // same entry, whose stored name has no leading slash.
        using var request = WebRequest.Get("jar:file://" + archive + entry).SendAndWait(app);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("bundle bytes", request.ResponseText);
    }

    [Fact]
    public void The_android_streaming_assets_folder_is_read_inside_the_app_archive_into_a_file()
    {
        // Makes the streaming assets path a jar location, so that appending
        // "/GameMain_25.dll.bytes" to it names the entry assets/GameMain_25.dll.bytes in the
        // archive.
        app.Configure(new AppEnvironment
        {
            Platform = RuntimePlatform.Android,
            DataPath = archive,
            StreamingAssetsPath = "jar:file://" + archive + "!/assets",
            PersistentDataPath = Path.Combine(app.Root, "Persistent"),
        });
        var copy = Path.Combine(app.Root, "copy.bytes");
        using var request = WebRequest.Get(AppInfo.StreamingAssetsPath + "/GameMain_25.dll.bytes");
        request.Download = new FileDownloadTarget(copy, append: false);

        request.SendAndWait(app);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(70_000, request.DownloadedBytes);
        Assert.Equal(new string('z', 70_000), File.ReadAllText(copy));
    }

    [Theory]
    [InlineData("{root}/absent.bytes", "Cannot read local file '{root}/absent.bytes': file not found")]
    [InlineData("file://{root}/absent.bytes", "Cannot read local file '{root}/absent.bytes': file not found")]
    [InlineData("{root}", "Cannot read local file '{root}': it is a folder")]
    [InlineData("jar:file://{root}/absent.apk!/assets/x", "Cannot read local file '{root}/absent.apk': file not found")]
    [InlineData("jar:file://{root}/base.apk!/assets/absent.ab", "Cannot read 'assets/absent.ab' in archive '{root}/base.apk': no such entry")]
    [InlineData("jar:file://{root}/not-a-zip.apk!/assets/x", "Cannot read local file '{root}/not-a-zip.apk': ")]
    public void A_missing_or_unreadable_local_file_is_a_connection_error(string location, string error)
    {
        // Used by the last case only: the file exists but has no zip structure, so opening it as
        // an archive fails.
        File.WriteAllText(Path.Combine(app.Root, "not-a-zip.apk"), "plain text");
        using var request = WebRequest.Get(location.Replace("{root}", app.Root)).SendAndWait(app);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        // A prefix check, because the last case's message goes on with a reason that is not
        // spelled out here.
        Assert.StartsWith(error.Replace("{root}", app.Root), request.Error);
    }

    [Fact]
    public void A_local_file_is_only_read()
    {
        // Setting up a PUT with a body on a local path does not throw; the refusal comes as the
        // request's result, and the file must keep its content.
        using var request = new WebRequest(plainFile, "PUT") { UploadBody = Encoding.UTF8.GetBytes("x") };

        request.SendAndWait(app);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("can only be read", request.Error);
        Assert.Equal("metadata bytes", File.ReadAllText(plainFile));
    }
}
