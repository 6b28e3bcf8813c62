using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using FaultInjection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// A real HTTP server (Kestrel) on 127.0.0.1 at a random port, for tests. Routes are exact paths
/// (query ignored) answered by handlers; unknown paths get 404 "not found". Every request is recorded
/// (method, path, query, headers, body) before its handler runs, and the handler can still read the body.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, RequestDelegate> routes = new(StringComparer.Ordinal);
    private readonly List<RecordedRequest> requests = new();

    public LoopbackServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(1));
        app = builder.Build();
        app.Run(HandleAsync);
        // Off the test's thread: it may carry the engine's main-thread context, which only frames pump.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = $"http://127.0.0.1:{Port}";
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Cancelled when the server stops; handlers that wait should watch it (or the request's abort).</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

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

    /// <summary>A loopback port that nothing listens on (connections to it are refused).</summary>
    public static int UnusedPort() => ((IPEndPoint)RefusingPort.Value.LocalEndPoint!).Port;

    // Bound and never listening, for the whole test run: a port found free and let go could be handed to a
    // server of another test run on the machine, which would then answer what was meant to be refused.
    private static readonly Lazy<Socket> RefusingPort = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    /// <summary>The full URL of a path ("/a/b?x=1").</summary>
    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>Answers every method on <paramref name="path"/> with the handler; replaces an earlier one.</summary>
    public void Map(string path, RequestDelegate handler) => routes[path] = handler;

    /// <summary>Answers every method on <paramref name="path"/> with a redirect (302) to <paramref name="location"/>.</summary>
    public void MapRedirect(string path, string location) => Map(path, context =>
    {
        context.Response.Redirect(location);
        return Task.CompletedTask;
    });

    /// <summary>Answers <paramref name="path"/> with a UTF-8 text and a status.</summary>
    public void MapText(string path, string text, int status = 200, string contentType = "text/plain; charset=utf-8") =>
        Map(path, context => WriteAsync(context, Encoding.UTF8.GetBytes(text), status, contentType));

    /// <summary>
    /// Serves bytes like a static file: HEAD gives the headers only, and a single "Range" of the form
    /// "bytes=A-B" or "bytes=A-" gives 206 with "Content-Range" (an end past the file is clipped; a start
    /// past it gives 416).
    /// </summary>
    public void MapBytes(string path, byte[] content, string contentType = "application/octet-stream") =>
        Map(path, context => ServeBytesAsync(context, content, contentType));

    /// <summary>Requests that arrived for one path.</summary>
    public IReadOnlyList<RecordedRequest> RequestsTo(string path) => Requests.Where(r => r.Path == path).ToArray();

    public void Dispose()
    {
        Task.Run(async () =>
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }).GetAwaiter().GetResult();
    }

    /// <summary>Writes a whole answer with its length; HEAD gets the headers only.</summary>
    public static async Task WriteAsync(HttpContext context, byte[] body, int status = 200,
        string contentType = "application/octet-stream")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        }
    }

    private static Task ServeBytesAsync(HttpContext context, byte[] content, string contentType)
    {
        var range = context.Request.Headers.Range.ToString();
        if (string.IsNullOrEmpty(range))
        {
            return WriteAsync(context, content, 200, contentType);
        }

        if (!RangeHeader.TryParse(range, content.Length, out var from, out var to))
        {
            context.Response.StatusCode = 416;
            context.Response.Headers.ContentRange = $"bytes */{content.Length}";
            return Task.CompletedTask;
        }

        context.Response.Headers.ContentRange = $"bytes {from}-{to}/{content.Length}";
        return WriteAsync(context, content[(int)from..(int)(to + 1)], 206, contentType);
    }

    private async Task HandleAsync(HttpContext context)
    {
        var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted);
        var headers = context.Request.Headers.ToDictionary(
            h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        lock (requests)
        {
            requests.Add(new RecordedRequest(context.Request.Method, context.Request.Path.Value ?? "",
                context.Request.QueryString.Value ?? "", headers, body.ToArray()));
        }

        body.Position = 0;
        context.Request.Body = body;
        if (routes.TryGetValue(context.Request.Path.Value ?? "", out var handler))
        {
            await handler(context);
            return;
        }

        await WriteAsync(context, Encoding.UTF8.GetBytes("not found"), 404, "text/plain; charset=utf-8");
    }
}
