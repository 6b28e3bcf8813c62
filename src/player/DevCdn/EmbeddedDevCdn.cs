using DevServer;
using Engine.Logging;
using Engine.Net;
using HotUpdatePublish;

namespace Player.DevCdn;

/// <summary>
/// The dev services the player starts on 127.0.0.1 (a free port) when no other CDN is given: a CDN over a
/// folder of its own holding the dev CDN's build of the game, published for the address the services got,
/// the configuration service and, given a database, the player-data server. The rows name the port, so the
/// folder is published anew at every start; the database is kept.
/// </summary>
public sealed class EmbeddedDevCdn : IDisposable
{
    /// <summary>The CDN's folder under the player's data folder, beside the app's own folders.</summary>
    public const string FolderName = "devcdn";

    /// <summary>Without a rate given, the game's archive is paced to take about this long, so its progress can be watched.</summary>
    public static readonly TimeSpan VisibleDownload = TimeSpan.FromSeconds(1.5);

    /// <summary>Whether <paramref name="relative"/> (a path in the CDN's folder, "/" separators) is one a publication writes.</summary>
    public static bool IsPublishedFile(string relative) =>
        relative.StartsWith(HotUpdatePublication.ConfigFolder + "/", StringComparison.Ordinal) ||
        relative == HotUpdatePublication.DevelopmentConfigPath();

    /// <summary>How long the start-up check waits for the services to answer.</summary>
    private const int CheckSeconds = 5;

    private readonly DevServices services;

    private EmbeddedDevCdn(DevServices services, string folder, PublishResult publication)
    {
        this.services = services;
        Folder = folder;
        Publication = publication;
    }

    /// <summary>The served folder.</summary>
    public string Folder { get; }

    /// <summary>The CDN origin without a final "/" ("http://127.0.0.1:PORT").</summary>
    public string Origin => services.BaseAddress!.GetLeftPart(UriPartial.Authority);

    /// <summary>The player-data server's base address, or null when it was started without a database.</summary>
    public string? PlayerDataAddress => services.PlayerDataAddress;

    /// <summary>The configuration service's address.</summary>
    public string ConfigServiceAddress => services.ConfigServiceAddress!.ToString();

    /// <summary>What was published: the configuration and its row.</summary>
    public PublishResult Publication { get; }

    /// <summary>
    /// Recreates <paramref name="folder"/>, starts the services over it and publishes the assembly at
    /// <paramref name="gameAssemblyPath"/> for their address. <paramref name="bytesPerSecond"/>: 0 for no
    /// limit, null for a pace that keeps the archive's download visible. <paramref name="playerData"/>: the
    /// player-data server's database file and the token it expects, or null for none.
    /// </summary>
    /// <exception cref="DevCdnException">The build left no game for the CDN, the services cannot start or be published
    /// to, or they do not answer with the published configuration.</exception>
    public static EmbeddedDevCdn Start(string folder, string gameAssemblyPath, long? bytesPerSecond, string configToken,
        (string DatabasePath, string Token)? playerData = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(gameAssemblyPath);
        if (!File.Exists(gameAssemblyPath))
        {
            throw new DevCdnException($"the build left no game for the dev CDN (looked for {gameAssemblyPath}).");
        }

        DevServices? services = null;
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            Directory.CreateDirectory(folder);
            services = CreateServices(new DevServerOptions
            {
                Root = folder,
                RateBytesPerSecond = bytesPerSecond ?? VisiblePace(new FileInfo(gameAssemblyPath).Length),
                ConfigToken = configToken,
                PlayerDataPath = playerData?.DatabasePath,
                PlayerDataToken = playerData?.Token ?? DevServerSettings.PlayerDataToken,
                RequestLog = line => Log.Info("DevCdn: " + line),
                PlayerDataLog = line => Log.Info("PlayerData: " + line),
                ErrorLog = line => Log.Error("DevServices: " + line),
            });
            var address = services.Start();
            var publication = HotUpdatePublication.Publish(new PublishOptions
            {
                CdnRoot = folder,
                DownloadOrigin = address.GetLeftPart(UriPartial.Authority),
                Releases = [new HotUpdateRelease { AssemblyPath = gameAssemblyPath }],
            });
            CheckAnswers(address.GetLeftPart(UriPartial.Authority), folder, publication.ConfigPath);
            return new EmbeddedDevCdn(services, folder, publication);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PublishException
                                       or Microsoft.Data.Sqlite.SqliteException)
        {
            services?.Dispose();
            throw new DevCdnException($"the dev CDN cannot start over {folder}: {e.Message}", e);
        }
        catch (DevCdnException)
        {
            services?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The services over <paramref name="options"/>; a player-data database that cannot be opened (damaged,
    /// not a database) is left as it is and the services start without the player-data server, so the game
    /// boots and its sync fails as when offline.
    /// </summary>
    private static DevServices CreateServices(DevServerOptions options)
    {
        try
        {
            return new DevServices(options);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (options.PlayerDataPath != null)
        {
            Log.Error($"Player: the player-data database {options.PlayerDataPath} cannot be opened ({LogText.Escape(e.Message)}); " +
                      "it is left as it is and the player-data server is off for this run");
            return new DevServices(options with { PlayerDataPath = null });
        }
    }

    /// <summary>
    /// Reads the published configuration back through the engine's HTTP client, before the first frame:
    /// the services answer with what was published, and the boot's first request then finds a connection
    /// to the services open (the client's code is prepared by the player's warm-up).
    /// </summary>
    private static void CheckAnswers(string origin, string folder, string configPath)
    {
        var url = origin + "/" + Path.GetRelativePath(folder, configPath).Replace(Path.DirectorySeparatorChar, '/');
        using var request = WebRequest.Get(url);
        request.TimeoutSeconds = CheckSeconds;
        request.SendWebRequest();
        SpinWait.SpinUntil(() => request.IsDone);
        if (request.Result != WebRequestResult.Success)
        {
            throw new DevCdnException($"the dev CDN at {origin} does not answer: {request.Error}");
        }

        if (!request.ResponseBytes.AsSpan().SequenceEqual(File.ReadAllBytes(configPath)))
        {
            throw new DevCdnException($"the dev CDN at {origin} answers {url} with other bytes than the published configuration.");
        }
    }

    /// <summary>
    /// Bytes a second that make an archive of the assembly take about <see cref="VisibleDownload"/>: the
    /// archive is at most the assembly's size, compressed, so the download takes no longer than that.
    /// </summary>
    public static long VisiblePace(long assemblyBytes) =>
        Math.Max(1024, (long)(assemblyBytes / VisibleDownload.TotalSeconds));

    public void Dispose() => services.Dispose();
}
