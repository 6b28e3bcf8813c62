using System.Globalization;
using System.Net;
using Engine.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace DevServer;

/// <summary>
/// The dev services on 127.0.0.1: the CDN over <see cref="DevServerOptions.Root"/>, the
/// configuration service at <see cref="DevServerOptions.ConfigPath"/> and, when given a database, the
/// player-data server on "/login", "/user" and "/merge", on one port. Embeddable:
/// <see cref="Start"/> returns the base address, <see cref="Stop"/> (or disposing) ends them.
/// </summary>
public sealed class DevServices : IDisposable
{
    private readonly DevServerOptions options;
    private readonly CdnHandler cdn;
    private readonly ConfigServiceHandler configService;
    private readonly PlayerDataHandler? playerData;
    private readonly object gate = new();
    private WebApplication? app;
    private Uri? baseAddress;

    public DevServices(DevServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, IPEndPoint.MaxPort);
        ArgumentOutOfRangeException.ThrowIfNegative(options.RateBytesPerSecond);
        ArgumentException.ThrowIfNullOrEmpty(options.ConfigToken);
        ArgumentNullException.ThrowIfNull(options.Clock);
        if (string.IsNullOrEmpty(options.ConfigPath) || options.ConfigPath[0] != '/')
        {
            throw new ArgumentException($"The configuration service's path must start with '/': '{options.ConfigPath}'.", nameof(options));
        }

        if (!options.ConfigFolder.Split('/', StringSplitOptions.RemoveEmptyEntries).All(ContentRoot.IsPlainName))
        {
            throw new ArgumentException($"The configuration folder must be a plain relative path: '{options.ConfigFolder}'.", nameof(options));
        }

        this.options = options;
        var root = new ContentRoot(options.Root);
        cdn = new CdnHandler(root, options);
        configService = new ConfigServiceHandler(root, options);
        if (options.PlayerDataPath != null)
        {
            if (IsInside(options.PlayerDataPath, options.Root))
            {
                throw new ArgumentException($"The player-data database must lie outside the served folder: '{options.PlayerDataPath}'.", nameof(options));
            }

            playerData = new PlayerDataHandler(options.PlayerDataPath, options.PlayerDataToken);
        }
    }

    /// <summary>"http://127.0.0.1:PORT/" while running, else null. The CDN's origin.</summary>
    public Uri? BaseAddress => baseAddress;

    /// <summary>The configuration service's address while running, else null.</summary>
    public Uri? ConfigServiceAddress => baseAddress == null ? null : new Uri(baseAddress, options.ConfigPath);

    /// <summary>The player-data server's base address ("http://127.0.0.1:PORT", the paths follow it) while
    /// running with a database, else null.</summary>
    public string? PlayerDataAddress => baseAddress == null || playerData == null ? null : baseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>Binds the port and starts serving; returns the base address ("http://127.0.0.1:PORT/").</summary>
    public Uri Start()
    {
        lock (gate)
        {
            if (app != null)
            {
                throw new InvalidOperationException("The dev services are already running.");
            }

            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Listen(IPAddress.Loopback, options.Port);
            });
            builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(2));
            var started = builder.Build();
            started.Run(HandleAsync);
            // Off the caller's thread: the player's main thread carries a context that only frames pump.
            Task.Run(() => started.StartAsync()).GetAwaiter().GetResult();
            var address = started.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            app = started;
            baseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{new Uri(address).Port}/"));
            return baseAddress;
        }
    }

    /// <summary>Stops serving and frees the port; running responses are cut. Does nothing when not running.</summary>
    public void Stop()
    {
        WebApplication? running;
        lock (gate)
        {
            running = app;
            app = null;
            baseAddress = null;
        }

        if (running != null)
        {
            Task.Run(async () =>
            {
                await running.StopAsync();
                await running.DisposeAsync();
            }).GetAwaiter().GetResult();
        }
    }

    public void Dispose()
    {
        Stop();
        playerData?.Dispose();
    }

    private static bool IsInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(Path.GetFullPath(folder), Path.GetFullPath(path));
        return relative != ".." && !relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(relative);
    }

    private async Task HandleAsync(HttpContext context)
    {
        long bodyBytes = 0;
        var log = options.RequestLog;
        string? failure = null;
        try
        {
            if (string.Equals(context.Request.Path.Value, options.ConfigPath, StringComparison.Ordinal))
            {
                await configService.HandleAsync(context);
            }
            else if (playerData != null && PlayerDataHandler.Serves(context.Request.Path.Value))
            {
                log = options.PlayerDataLog ?? log;
                await playerData.HandleAsync(context);
            }
            else
            {
                bodyBytes = await cdn.HandleAsync(context);
            }
        }
        catch (RequestFailure e)
        {
            failure = e.Message;
            await AnswerFailureAsync(context, e.Status, e.Message);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // A database that cannot be read or written, or any other fault: the client learns what it was.
            failure = $"the server failed: {e.GetType().Name}: {e.Message}";
            await AnswerFailureAsync(context, StatusCodes.Status500InternalServerError, failure);
        }
        finally
        {
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{context.Request.Method} {LogText.Escape(context.Request.Path.Value)} {context.Response.StatusCode} {bodyBytes}");
            log?.Invoke(line);
            if (failure != null)
            {
                (options.ErrorLog ?? log)?.Invoke($"{line}: {LogText.Escape(failure)}");
            }
        }
    }

    /// <summary>A JSON answer in the player-data server's form ("code" the status times ten), unless the answer has begun.</summary>
    private static async Task AnswerFailureAsync(HttpContext context, int status, string reason)
    {
        if (context.Response.HasStarted)
        {
            return;
        }

        context.Response.Clear();
        context.Response.StatusCode = status;
        await PlayerDataHandler.WriteReplyAsync(context, status * 10, reason, null);
    }
}
