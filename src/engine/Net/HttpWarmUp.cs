using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Net;

/// <summary>
/// The first HTTP exchange of a process pays for the client's start-up (some 100 ms of code preparation
/// and set-up), which a boot would otherwise spend within its frames. One throwaway exchange through
/// <see cref="WebRequest"/> into a file, as downloads write, with a listener of its own on 127.0.0.1,
/// pays it ahead on a worker thread; nothing goes to the network.
/// </summary>
public static class HttpWarmUp
{
    private const int TimeoutSeconds = 5;
    private const int MaxRequestBytes = 16 * 1024;
    private static readonly byte[] Answer = Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");

    /// <summary>Starts the exchange; the task tells whether it went through. It never throws.</summary>
    public static Task<bool> Start() => Task.Run(RunAsync);

    private static async Task<bool> RunAsync()
    {
        var answerFile = "";
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start(1);
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            answerFile = Path.GetTempFileName();
            using var request = WebRequest.Get($"http://127.0.0.1:{port}/");
            request.TimeoutSeconds = TimeoutSeconds;
            request.Download = new FileDownloadTarget(answerFile, append: false);
            // Polled below, not awaited: awaiting an operation resumes with the frames, and none run yet.
            _ = request.SendWebRequest();
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)))
            using (var client = await listener.AcceptTcpClientAsync(timeout.Token).ConfigureAwait(false))
            {
                var stream = client.GetStream();
                await SkipRequestAsync(stream, timeout.Token).ConfigureAwait(false);
                await stream.WriteAsync(Answer, timeout.Token).ConfigureAwait(false);
            }

            while (!request.IsDone)
            {
                await Task.Delay(1).ConfigureAwait(false);
            }

            return request.Result == WebRequestResult.Success;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or UnauthorizedAccessException)
        {
            // Only time was at stake: the real requests pay the start-up themselves and report their own failures.
            return false;
        }
        finally
        {
            if (answerFile.Length > 0)
            {
                File.Delete(answerFile);
            }
        }
    }

    /// <summary>Reads the request up to the blank line after its headers (a GET has no body).</summary>
    private static async Task SkipRequestAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }

            length += read;
            if (buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8) >= 0)
            {
                return;
            }
        }
    }
}
