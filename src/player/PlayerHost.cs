using System.Diagnostics;
using System.Runtime.InteropServices;
using Device;
using Engine.App;
using Engine.Frames;
using Engine.Logging;
using Engine.Net;
using Engine.Window;
using CDNConfig;
using Player.DevCdn;
using Player.Packaging;
using Player.Settings;
using QUARVEL.HotUpdate;
using Qv.Utils.DataSync;

namespace Player;

/// <summary>
/// Runs the player: installs the app environment from the options, lays out the app's packaged content,
/// opens the window (unless headless), builds the scene with the given step and runs frames until the
/// frame limit, the window's close or a stop signal.
/// </summary>
public sealed class PlayerHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadOptions = 2;
    public const int ExitNoDisplay = 3;

    public const int WindowWidth = 540;
    public const int WindowHeight = 960;
    public const string WindowTitle = "GameShell";

    /// <summary>The app archive of the Android profile, in the data folder's "Data" folder.</summary>
    public const string ArchiveName = "gameshell.apk";

    private readonly PlayerOptions options;
    private readonly Action<PlayerOptions> buildScene;
    private readonly PackagedContent content;
    private readonly string settingsPath;
    private volatile bool stopRequested;

    /// <param name="options">The parsed command line.</param>
    /// <param name="buildScene">Creates the scene's objects; runs on the main thread once the engine is ready.</param>
    /// <param name="content">The packaged content to lay out; by default the one the player's build put beside it.</param>
    /// <param name="settingsPath">The player's settings file; by default the one beside the player.</param>
    public PlayerHost(PlayerOptions options, Action<PlayerOptions> buildScene, PackagedContent? content = null, string? settingsPath = null)
    {
        this.options = options;
        this.buildScene = buildScene;
        this.content = content ?? PackagedContent.FromBuildOutput();
        this.settingsPath = settingsPath ?? PlayerSettings.DefaultPath;
    }

    /// <summary>
    /// The environment the engine runs in, everything under the data folder. On the Android profile the
    /// app data path is the app archive and the streaming assets are its "assets" folder.
    /// </summary>
    public static AppEnvironment EnvironmentFor(PlayerOptions options, string currentDirectory)
    {
        var folders = AppEnvironment.UnderFolder(options.DataRoot(currentDirectory), options.Platform);
        var archive = Path.Combine(folders.DataPath, ArchiveName);
        var android = options.Platform == RuntimePlatform.Android;
        return new AppEnvironment
        {
            Platform = options.Platform,
            DataPath = android ? archive : folders.DataPath,
            StreamingAssetsPath = android ? "jar:file://" + archive + "!/" + AppLayout.ArchiveAssetsFolder : folders.StreamingAssetsPath,
            PersistentDataPath = folders.PersistentDataPath,
            SystemLanguage = options.Language,
        };
    }

    /// <summary>Runs to the end and returns the process exit code; problems are told on <paramref name="errors"/>.</summary>
    public int Run(TextWriter errors)
    {
        // Pays the HTTP client's start-up while the app is laid out, not within the boot's frames.
        _ = HttpWarmUp.Start();
        var environment = EnvironmentFor(options, Directory.GetCurrentDirectory());
        try
        {
            Directory.CreateDirectory(environment.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"player: cannot make the data folder {environment.PersistentDataPath}: {e.Message}");
            return ExitFailed;
        }

        EngineLoop.Reset();
        AppInfo.Configure(environment);
        try
        {
            // Before the layout: the packaged copies are scrambled with the keys in force.
            PlayerSettings.Apply(settingsPath);
        }
        catch (PlayerSettingsException e)
        {
            errors.WriteLine($"player: {e.Message}");
            return ExitFailed;
        }

        var dataRoot = options.DataRoot(Directory.GetCurrentDirectory());
        LayoutRecord record;
        try
        {
            // Before anything is replaced: a folder holding files the player did not write is left alone.
            record = LayoutRecord.Read(dataRoot);
            foreach (var (part, own) in ReplacedParts(environment, dataRoot))
            {
                record.Claim(part, own);
            }

            var laidOut = AppLayout.Lay(environment, content);
            RecordLayout(record, environment, dataRoot, laidOut);
            Log.Info($"Player: {laidOut.Count} packaged files laid out in {(environment.Platform == RuntimePlatform.Android ? environment.DataPath : environment.StreamingAssetsPath)}");
        }
        catch (AppLayoutException e)
        {
            errors.WriteLine($"player: {e.Message}");
            return ExitFailed;
        }

        if (environment.Platform == RuntimePlatform.Android)
        {
            // The native classes exist on the device profile only.
            DeviceClasses.RegisterAll();
        }

        WindowHost? window = null;
        if (!options.Headless)
        {
            try
            {
                window = WindowHost.Open(WindowWidth, WindowHeight, WindowTitle);
            }
            catch (WindowUnavailableException e)
            {
                errors.WriteLine($"player: cannot open a window: {e.Message}");
                errors.WriteLine("player: run it on a desktop, under xvfb-run, or pass --headless.");
                return ExitNoDisplay;
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                // The window opened but what it draws with (the UI font) is missing or damaged: a broken install.
                errors.WriteLine($"player: cannot draw in the window: {e.Message}");
                return ExitFailed;
            }
        }

        using var stopOnInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var stopOnTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        EmbeddedDevCdn? devCdn = null;
        try
        {
            devCdn = ConnectCdn(dataRoot);
            if (devCdn != null)
            {
                record.Replace(EmbeddedDevCdn.FolderName, record.FilesUnder(devCdn.Folder));
            }

            Log.Info($"Player: {environment.Platform} profile, language {environment.SystemLanguage}, data under {dataRoot}");
            buildScene(options);
            if (window != null)
            {
                window.Run(options.Frames, options.ScreenshotPath, () => stopRequested);
            }
            else
            {
                RunHeadless(options.Frames);
            }

            if (HotUpdateCallBack.BootError != null)
            {
                errors.WriteLine($"player: the game could not start: {HotUpdateCallBack.BootError}");
                return ExitFailed;
            }

            if (HotUpdateCallBack.BootRunning)
            {
                // Downloads with their retries and time-outs can outlast a short run; say so rather than end as if it had started.
                errors.WriteLine("player: stopped before the game started; the boot was still on its way (its log shows the last step)" +
                    (options.Frames == null ? "" : $", give it more than {options.Frames} frames"));
            }

            return ExitOk;
        }
        catch (IOException e)
        {
            errors.WriteLine($"player: {e.Message}");
            return ExitFailed;
        }
        catch (Exception e) when (e is DevCdnException or AppLayoutException)
        {
            errors.WriteLine($"player: {e.Message}");
            return ExitFailed;
        }
        finally
        {
            window?.Dispose();
            devCdn?.Dispose();
            EngineLoop.Reset();
        }
    }

    /// <summary>The player-data server's database under the data folder, beside (never inside) the CDN's folder.</summary>
    public const string PlayerDataFolderName = "devplayerdata";

    /// <summary>
    /// The parts of the data folder this start replaces (relative to it, "/" separators), each with the names
    /// a layout writes there: the streaming-assets folder, or on Android the app archive and the folder it is
    /// packed from, and the embedded CDN's folder unless --cdn names another CDN.
    /// </summary>
    private IEnumerable<(string Part, Func<string, bool> Own)> ReplacedParts(AppEnvironment environment, string dataRoot)
    {
        if (environment.Platform == RuntimePlatform.Android)
        {
            yield return (Part(dataRoot, environment.DataPath), _ => true);
            yield return (Part(dataRoot, environment.DataPath + AppLayout.ContentsSuffix), AppLayout.IsLayoutFile);
        }
        else
        {
            yield return (Part(dataRoot, environment.StreamingAssetsPath), AppLayout.IsLayoutFile);
        }

        if (options.CdnUrl == null)
        {
            yield return (EmbeddedDevCdn.FolderName, EmbeddedDevCdn.IsPublishedFile);
        }
    }

    private static void RecordLayout(LayoutRecord record, AppEnvironment environment, string dataRoot, IReadOnlyList<string> laidOut)
    {
        if (environment.Platform == RuntimePlatform.Android)
        {
            var archive = Part(dataRoot, environment.DataPath);
            record.Replace(archive, [archive]);
            record.Replace(Part(dataRoot, environment.DataPath + AppLayout.ContentsSuffix), []);
        }
        else
        {
            var folder = Part(dataRoot, environment.StreamingAssetsPath);
            record.Replace(folder, laidOut.Select(file => folder + "/" + file));
        }
    }

    private static string Part(string dataRoot, string path) =>
        Path.GetRelativePath(dataRoot, path).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>
    /// Points the launcher at the CDN of --cdn, or starts the embedded dev services and points the
    /// launcher's CDN origin (and, unless the settings name one, its configuration service) at them, and,
    /// unless the settings name player-data servers, hands the game the embedded one's address.
    /// </summary>
    private EmbeddedDevCdn? ConnectCdn(string dataRoot)
    {
        if (options.CdnUrl != null)
        {
            LauncherSettings.Set(HotUpdateInfo.CdnOriginName, options.CdnUrl);
            Log.Info($"Player: CDN {options.CdnUrl}");
            return null;
        }

        var game = HotUpdateInfo.GetUpdateDllsInfo()[0];
        var devCdn = EmbeddedDevCdn.Start(Path.Combine(dataRoot, EmbeddedDevCdn.FolderName), content.DevCdnAssemblyPath(game.dllName),
            options.CdnRate, LauncherSettings.Get(CDNConfigHelper.TokenName),
            (Path.Combine(dataRoot, PlayerDataFolderName, "playerdata.db"), DataSyncSettings.Token));
        LauncherSettings.Set(HotUpdateInfo.CdnOriginName, devCdn.Origin);
        if (LauncherSettings.Get(CDNConfigHelper.ServerUrlName).Length == 0)
        {
            LauncherSettings.Set(CDNConfigHelper.ServerUrlName, devCdn.ConfigServiceAddress);
        }

        // Without its database the embedded server is off: the game gets no address and its sync runs offline.
        if (DataSyncSettings.ServerUrls.Count == 0 && devCdn.PlayerDataAddress != null)
        {
            DataSyncSettings.Set(DataSyncSettings.ServerUrlsName, devCdn.PlayerDataAddress);
        }

        var playerData = DataSyncSettings.ServerUrls.Count == 0 ? "none" : string.Join(",", DataSyncSettings.ServerUrls);
        Log.Info($"Player: dev CDN {devCdn.Origin} serving {devCdn.Folder}, configuration service {LauncherSettings.Get(CDNConfigHelper.ServerUrlName)}, player data {playerData}");
        return devCdn;
    }

    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    /// <summary>
    /// Steps frames in real time at the window's rate, drawing nothing. Like the window, a frame lasts at
    /// least one frame length from its start: a slow frame delays the next one instead of shortening it,
    /// so work started in a frame always has a whole frame before the next one looks at it.
    /// </summary>
    private void RunHeadless(int? frames)
    {
        const double frameLength = 1.0 / WindowHost.FramesPerSecond;
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        for (long run = 0; (frames == null || run < frames) && !stopRequested; run++)
        {
            var now = clock.Elapsed.TotalSeconds;
            var step = run == 0 ? (float)frameLength : (float)Math.Clamp(now - last, 0, WindowHost.MaxFrameStep);
            last = now;
            EngineLoop.Tick(step);
            var wait = now + frameLength - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }
}
