using Engine.App;
using Engine.Frames;
using Engine.Logging;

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

    public void Dispose()
    {
        EngineLoop.Reset();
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
