using Engine.App;
using Engine.Frames;
using Engine.HotUpdate;
using Engine.Logging;
using Engine.Native;

namespace TestSupport;

/// <summary>
/// A fresh engine for one test: an empty scene on the calling thread, app folders under a temporary
/// directory, the log captured in memory. Dispose removes the folders.
/// </summary>
public sealed class TestApp : IDisposable
{
    public TestApp(RuntimePlatform platform = RuntimePlatform.Desktop, int? randomSeed = 1234,
        SystemLanguage language = SystemLanguage.English)
    {
        Root = Path.Combine(Path.GetTempPath(), "gameshell-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        var folders = AppEnvironment.UnderFolder(Root, platform);
        Environment = new AppEnvironment
        {
            Platform = platform,
            DataPath = folders.DataPath,
            StreamingAssetsPath = folders.StreamingAssetsPath,
            PersistentDataPath = folders.PersistentDataPath,
            SystemLanguage = language,
            RandomSeed = randomSeed,
            RecordUrlsOnly = true,
        };
        Directory.CreateDirectory(Environment.DataPath);
        Directory.CreateDirectory(Environment.StreamingAssetsPath);
        Directory.CreateDirectory(Environment.PersistentDataPath);
        Log.SetSinks(Logs);
        EngineLoop.Reset();
        ResetNativeSide();
        AppInfo.Configure(Environment);
    }

    public string Root { get; }

    public AppEnvironment Environment { get; private set; }

    public MemoryLogSink Logs { get; } = new();

    /// <summary>Replaces the environment (for example another platform profile) and keeps the folders.</summary>
    public void Configure(AppEnvironment environment)
    {
        Environment = environment;
        AppInfo.Configure(environment);
    }

    public void Tick(float deltaTime = 1f / 60f) => EngineLoop.Tick(deltaTime);

    public void RunFrames(int frames, float deltaTime = 1f / 60f) => EngineLoop.RunFrames(frames, deltaTime);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float deltaTime = 1f / 60f) =>
        EngineLoop.RunUntil(condition, maxFrames, deltaTime);

    // No Java class, attached thread or loaded hot-update metadata carries over from an earlier test.
    private static void ResetNativeSide()
    {
        JavaClassRegistry.Clear();
        JavaVM.Reset();
        HotUpdateRuntime.Reset();
    }

    /// <summary>
    /// For work that needs real time (a loopback server, the thread pool): runs frames with short real
    /// waits until the condition holds; false when it did not within <paramref name="timeout"/> (default 60 s,
    /// only a guard against hanging: a busy machine may need many seconds).
    /// </summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan? timeout = null, float deltaTime = 1f / 60f)
    {
        var deadline = DateTime.UtcNow + (timeout ?? RealTimeWait.Limit);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Tick(deltaTime);
            Thread.Sleep(2);
        }

        return true;
    }

    public void Dispose()
    {
        EngineLoop.Reset();
        ResetNativeSide();
        Log.SetSinks(new ConsoleLogSink());
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
