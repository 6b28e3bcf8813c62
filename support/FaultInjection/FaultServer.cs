using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace FaultInjection;

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 at a random port that misbehaves on purpose: HEAD with or
/// without "Content-Length", single ranges ("bytes=A-B", "bytes=A-", 416 past the end) or ranges ignored,
/// an "x-amz-meta-qvmd5" header, per-attempt scripts of error pages, empty bodies, stalls and connections
/// cut after a number of body bytes (see <see cref="FaultFile"/>). It writes on raw sockets, so a cut
/// delivers exactly the bytes sent and then ends the connection cleanly. Each answer closes its connection.
/// Every request is recorded before it is answered, and every answer before its first byte is sent, so a
/// client that has its answer always finds it recorded; an answer that ends short of what it meant to send
/// (the client went away, a file on disk was shorter) is corrected to what was sent, marked as cut.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private const int MaxHeadBytes = 64 * 1024;

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<string, FaultFile> files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Task, bool> connections = new();
    private readonly List<RecordedRequest> requests = new();
    private readonly List<ServedAnswer> answers = new();
    private readonly Task acceptLoop;

    public FaultServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(512);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        BaseUrl = $"http://127.0.0.1:{Port}";
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (requests)
            {
                return requests.ToArray();
            }
        }
    }

    /// <summary>Every answer so far, in the order they began.</summary>
    public IReadOnlyList<ServedAnswer> Answers
    {
        get
        {
            lock (answers)
            {
                return answers.ToArray();
            }
        }
    }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Serves bytes at <paramref name="path"/>; replaces an earlier file there.</summary>
    public FaultFile Serve(string path, byte[] content) => files[path] = new FaultFile(content);

    /// <summary>Serves a file from disk at <paramref name="path"/>, read as it is requested.</summary>
    public FaultFile ServeFile(string path, string filePath) => files[path] = new FaultFile(filePath);

    public IReadOnlyList<RecordedRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToArray();

    public IReadOnlyList<ServedAnswer> AnswersTo(string path) => Answers.Where(a => a.Path == path).ToArray();

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        try
        {
            Task.WaitAll(connections.Keys.Append(acceptLoop).ToArray(), TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }

        stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            var connection = Task.Run(() => HandleAsync(socket));
            connections[connection] = true;
            _ = connection.ContinueWith(done => connections.TryRemove(done, out _), TaskScheduler.Default);
        }
    }

    private async Task HandleAsync(Socket socket)
    {
        socket.NoDelay = true;
        var stream = new NetworkStream(socket, ownsSocket: true);
        await using (stream)
        {
            try
            {
                var request = await ReadRequestAsync(stream);
                if (request == null)
                {
                    return;
                }

                lock (requests)
                {
                    requests.Add(request);
                }

                var served = files.TryGetValue(request.Path, out var file)
                    ? await AnswerAsync(stream, request, file)
                    : await WriteWholeAsync(stream, request, 404, "text/plain; charset=utf-8", "not found"u8.ToArray());
                if (!served.Cut)
                {
                    socket.Shutdown(SocketShutdown.Send);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server stops.
            }
        }
    }

    private async Task<RecordedRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new MemoryStream();
        var buffer = new byte[4096];
        int end;
        while ((end = IndexOfBlankLine(head)) < 0)
        {
            var read = await stream.ReadAsync(buffer, stopping.Token);
            if (read == 0 || head.Length + read > MaxHeadBytes)
            {
                return null;
            }

            head.Write(buffer, 0, read);
        }

        var text = Encoding.ASCII.GetString(head.GetBuffer(), 0, end);
        var lines = text.Split("\r\n");
        var start = lines[0].Split(' ');
        if (start.Length != 3)
        {
            return null;
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        // Bodies (of methods other than GET and HEAD) are read so the record has them.
        var body = head.ToArray()[(end + 4)..];
        if (headers.TryGetValue("Content-Length", out var lengthText) && long.TryParse(lengthText, out var length) && length > body.Length)
        {
            var rest = new byte[length - body.Length];
            await stream.ReadExactlyAsync(rest, stopping.Token);
            body = body.Concat(rest).ToArray();
        }

        var target = start[1];
        var query = target.IndexOf('?');
        return new RecordedRequest(start[0], query < 0 ? target : target[..query], query < 0 ? "" : target[query..], headers, body);
    }

    private static int IndexOfBlankLine(MemoryStream head)
    {
        var bytes = head.GetBuffer().AsSpan(0, (int)head.Length);
        return bytes.IndexOf("\r\n\r\n"u8);
    }

    private int Record(ServedAnswer answer)
    {
        lock (answers)
        {
            answers.Add(answer);
            return answers.Count - 1;
        }
    }

    private void Correct(int index, ServedAnswer answer)
    {
        lock (answers)
        {
            answers[index] = answer;
        }
    }

    // Records the answer, then sends it; an answer whose sending fails is corrected to a cut with the
    // body bytes that went out before the failure.
    private async Task<ServedAnswer> SendRecordedAsync(ServedAnswer answer, Func<Action<long>, Task> send)
    {
        var index = Record(answer);
        long sent = 0;
        try
        {
            await send(bytes => sent += bytes);
        }
        catch
        {
            Correct(index, answer with { BytesSent = sent, Cut = true });
            throw;
        }

        if (sent != answer.BytesSent)
        {
            answer = answer with { BytesSent = sent, Cut = true };
            Correct(index, answer);
        }

        return answer;
    }

    private async Task<ServedAnswer> AnswerAsync(NetworkStream stream, RecordedRequest request, FaultFile file)
    {
        var answer = file.NextAnswer(request.Method);
        switch (answer.Kind)
        {
            case FaultKind.Stall:
                var stalled = new ServedAnswer(request.Method, request.Path, 0, -1, 0, false);
                Record(stalled);
                await HoldAsync(stream);
                return stalled;
            case FaultKind.Error:
                return await WriteWholeAsync(stream, request, answer.Status, "text/html; charset=utf-8",
                    Encoding.UTF8.GetBytes(answer.ErrorPage), file);
            case FaultKind.Empty:
                return await WriteWholeAsync(stream, request, answer.Status, "application/octet-stream", [], file);
        }

        var status = 200;
        long from = 0;
        var count = file.Length;
        var headers = new List<string>();
        var range = request.Header("Range");
        if (range != null && !file.IgnoreRanges && request.Method == "GET")
        {
            if (!RangeHeader.TryParse(range, file.Length, out from, out var to))
            {
                return await SendRecordedAsync(new ServedAnswer(request.Method, request.Path, 416, -1, 0, false),
                    _ => WriteHeadAsync(stream, 416, [$"Content-Range: bytes */{file.Length}", "Content-Length: 0"]));
            }

            status = 206;
            count = to - from + 1;
            headers.Add($"Content-Range: bytes {from}-{to}/{file.Length}");
        }

        headers.Add("Accept-Ranges: bytes");
        headers.Add("Content-Type: application/octet-stream");
        if (file.Md5Header != null)
        {
            headers.Add("x-amz-meta-qvmd5: " + file.Md5Header);
        }

        var withoutLength = request.Method == "HEAD" ? file.HeadWithoutLength : file.GetWithoutLength;
        if (!withoutLength)
        {
            var lengthText = request.Method == "HEAD" && file.HeadLength != null
                ? file.HeadLength
                : count.ToString(CultureInfo.InvariantCulture);
            headers.Add("Content-Length: " + lengthText);
        }

        if (request.Method == "HEAD")
        {
            return await SendRecordedAsync(new ServedAnswer(request.Method, request.Path, status, -1, 0, false),
                _ => WriteHeadAsync(stream, status, headers));
        }

        var cut = answer.Kind is FaultKind.CutAfter or FaultKind.StallAfter;
        var limit = cut ? Math.Min(answer.Bytes, count) : count;
        var rangeStart = status == 206 ? from : -1;
        var served = await SendRecordedAsync(new ServedAnswer(request.Method, request.Path, status, rangeStart, limit, cut), async counted =>
        {
            await WriteHeadAsync(stream, status, headers);
            await file.CopyToAsync(stream, from, limit, counted, stopping.Token);
            await stream.FlushAsync(stopping.Token);
        });
        switch (answer.Kind)
        {
            case FaultKind.CutAfter:
                // A clean end of the connection: the client gets every byte sent, then the end of the stream.
                stream.Socket.Shutdown(SocketShutdown.Send);
                break;
            case FaultKind.StallAfter:
                await HoldAsync(stream);
                break;
        }

        return served;
    }

    private async Task<ServedAnswer> WriteWholeAsync(NetworkStream stream, RecordedRequest request, int status,
        string contentType, byte[] body, FaultFile? file = null)
    {
        var bodyBytes = request.Method == "HEAD" ? 0 : body.Length;
        return await SendRecordedAsync(new ServedAnswer(request.Method, request.Path, status, -1, bodyBytes, false), async counted =>
        {
            await WriteHeadAsync(stream, status, [$"Content-Type: {contentType}", $"Content-Length: {body.Length}"]);
            if (bodyBytes > 0)
            {
                if (file != null)
                {
                    await file.WriteCountedAsync(stream, body, stopping.Token);
                }
                else
                {
                    await stream.WriteAsync(body, stopping.Token);
                }

                counted(bodyBytes);
            }
        });
    }

    private async Task WriteHeadAsync(NetworkStream stream, int status, IEnumerable<string> headers)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n");
        foreach (var header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stopping.Token);
    }

    // Waits until the client closes its side or the server stops.
    private async Task HoldAsync(NetworkStream stream)
    {
        var sink = new byte[256];
        try
        {
            while (await stream.ReadAsync(sink, stopping.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
