/*
 * Talks to the fault server over a bare TCP socket, so that a body shorter than its promised
 * length, or a missing header, shows up just as it was sent. Each test puts content under a path,
 * sends its requests one after another through Send, and compares the parsed answers with the
 * bytes it expects. Several tests then read the server's own lists of requests and answers, which
 * grow in sending order, so adding or moving a Send call shifts the indexes and counts asserted
 * later.
 */
using System.Net.Sockets;
using System.Text;
using FaultInjection;
using TestSupport;

namespace Framework.Tests.Download;

/// <summary>The fault server answers the way the download tests rely on, byte for byte on the wire.</summary>
public sealed class FaultServerTests : IDisposable
{
    private readonly FaultServer server = new();
    /// <summary>
    /// Twenty ASCII characters, one byte each, so offsets can be read off the text: byte 5 is '5',
    /// byte 10 is 'a', byte 19 is 'j'.
    /// </summary>
    private readonly byte[] content = Encoding.ASCII.GetBytes("0123456789abcdefghij");

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Range ends are inclusive, so 5-9 gives five bytes. An end past the content is clipped to 19,
    /// while a start of 20 equals the length and gets 416 with no body. A null range sends no Range
    /// header and must get no Content-Range back.
    /// </summary>
    [Theory]
    [InlineData("bytes=5-9", 206, "bytes 5-9/20", "56789")]
    [InlineData("bytes=15-", 206, "bytes 15-19/20", "fghij")]
    [InlineData("bytes=10-99", 206, "bytes 10-19/20", "abcdefghij")]
    [InlineData("bytes=20-", 416, "bytes */20", "")]
    [InlineData(null, 200, null, "0123456789abcdefghij")]
    public void Ranges_are_served_clipped_or_refused(string? range, int status, string? contentRange, string body)
    {
        server.Serve("/f", content);
        var answer = Send("GET", "/f", range);
        Assert.Equal(status, answer.Status);
        Assert.Equal(contentRange, answer.Header("Content-Range"));
        Assert.Equal(body, answer.Body);
    }

    [Fact]
    public void Head_with_and_without_length_md5_header_ignored_ranges_and_the_record_of_requests()
    {
        var file = server.Serve("/f", content);
        file.Md5Header = "ABC";
        Assert.Equal("20", Send("HEAD", "/f").Header("Content-Length"));
        file.HeadWithoutLength = true;
        var head = Send("HEAD", "/f");
        Assert.Null(head.Header("Content-Length"));
        Assert.Equal("ABC", head.Header("x-amz-meta-qvmd5"));
        // Settings changed on the served file apply from the next request on, so this range gets
        // status 200 and all twenty bytes.
        file.IgnoreRanges = true;
        var whole = Send("GET", "/f", "bytes=5-");
        Assert.Equal((200, "0123456789abcdefghij"), (whole.Status, whole.Body));
        file.GetWithoutLength = true;
        Assert.Null(Send("GET", "/f").Header("Content-Length"));

        Assert.Equal(new[] { "HEAD", "HEAD", "GET", "GET" }, server.RequestsTo("/f").Select(r => r.Method));
        Assert.Equal("bytes=5-", server.RequestsTo("/f")[2].Header("Range"));
        Assert.Equal(2, file.HeadCount);
        Assert.Equal(2, file.GetCount);
    }

    [Fact]
    public void A_script_answers_each_attempt_then_the_file_is_served()
    {
        var file = server.Serve("/f", content);
        // Each GET uses up one entry of the script, so the fourth one gets the whole content.
        file.GetScript = [FaultAnswer.Error(500), FaultAnswer.Empty(200), FaultAnswer.CutAfter(7)];

        var error = Send("GET", "/f");
        Assert.Equal(500, error.Status);
        Assert.Contains("<html>", error.Body);
        var empty = Send("GET", "/f");
        Assert.Equal((200, "0", ""), (empty.Status, empty.Header("Content-Length"), empty.Body));
        var cut = Send("GET", "/f");
        // The header still promises 20 bytes although only 7 arrive.
        Assert.Equal((200, "20", "0123456"), (cut.Status, cut.Header("Content-Length"), cut.Body));
        Assert.Equal("0123456789abcdefghij", Send("GET", "/f").Body);
        Assert.Equal(404, Send("GET", "/nothing").Status);
        // Each answer is on the list before its client could read it, in the order they began.
        Assert.Equal(
            new[] { (500, false), (200, false), (200, true), (200, false) },
            server.AnswersTo("/f").Select(answer => (answer.Status, answer.Cut)));
        Assert.Equal(7, server.AnswersTo("/f")[2].BytesSent);
    }

    [Fact]
    public void An_answer_is_recorded_as_it_begins_and_corrected_to_a_cut_when_less_went_out()
    {
        // The file on disk shrinks after it was put up: the answer promises 20 bytes and sends 12.
        var path = Path.Combine(Path.GetTempPath(), "fault-server-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, content);
        try
        {
            server.ServeFile("/disk", path);
            // Shrinking must come after ServeFile, as the test needs an answer that still promises
            // the earlier 20 bytes.
            File.WriteAllBytes(path, content[..12]);
            var shortAnswer = Send("GET", "/disk");
            Assert.Equal(("20", "0123456789ab"), (shortAnswer.Header("Content-Length"), shortAnswer.Body));
            Assert.Equal(new ServedAnswer("GET", "/disk", 200, -1, 12, true), server.AnswersTo("/disk").Single());
        }
        finally
        {
            File.Delete(path);
        }

        // A client that leaves early: more than the socket buffers hold is never read.
        server.Serve("/big", new byte[64 * 1024 * 1024]);
        using (var client = new TcpClient("127.0.0.1", server.Port))
        {
            var stream = client.GetStream();
            stream.Write("GET /big HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8);
            // Sixteen bytes prove that the answer has begun. The rest is left unread, so the
            // record must still show the full size and no cut.
            Assert.True(stream.ReadAtLeast(new byte[16], 16) >= 16);
            Assert.Equal(new ServedAnswer("GET", "/big", 200, -1, 64 * 1024 * 1024, false), server.AnswersTo("/big").Single());
        }

        // The server learns of the closed connection on its own time, so the record is polled up
        // to a limit. Running out of time fails at the assertion below, with its message.
        var deadline = DateTime.UtcNow + RealTimeWait.Limit;
        while (!server.AnswersTo("/big").Single().Cut && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        var left = server.AnswersTo("/big").Single();
        Assert.True(left.Cut, "the answer to the client that left is not marked as cut");
        Assert.InRange(left.BytesSent, 0, 64 * 1024 * 1024 - 1);
    }

    /// <summary>
    /// Reads until the server closes the connection, so it returns only if the server does that
    /// after each answer.
    /// </summary>
    private RawAnswer Send(string method, string path, string? range = null)
    {
        using var client = new TcpClient("127.0.0.1", server.Port);
        var stream = client.GetStream();
        var request = $"{method} {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n" + (range != null ? $"Range: {range}\r\n" : "") + "\r\n";
        stream.Write(Encoding.ASCII.GetBytes(request));
        var all = new MemoryStream();
        stream.CopyTo(all);
        var text = Encoding.ASCII.GetString(all.ToArray());
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var lines = text[..split].Split("\r\n");
        // Splitting into at most two parts keeps any later ": " inside the value. A header sent
        // twice would throw here.
        var headers = lines.Skip(1).Select(l => l.Split(": ", 2)).ToDictionary(p => p[0], p => p[1], StringComparer.OrdinalIgnoreCase);
        return new RawAnswer(int.Parse(lines[0].Split(' ')[1]), headers, text[(split + 4)..]);
    }

    private sealed record RawAnswer(int Status, Dictionary<string, string> Headers, string Body)
    {
        public string? Header(string name) => Headers.GetValueOrDefault(name);
    }
}
