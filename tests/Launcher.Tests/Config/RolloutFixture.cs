using Engine.App;
using QUARVEL.HotUpdate;
using TestSupport;

namespace Launcher.Tests.Config;

/// <summary>
/// A fresh app (its own preferences and device identifier), the launcher settings at their defaults and
/// the rollout state forgotten.
/// </summary>
public sealed class RolloutFixture : IDisposable
{
    public RolloutFixture(string deviceId = "device-under-test", int randomSeed = 1234)
    {
        App = new TestApp(randomSeed: randomSeed);
        App.Configure(new AppEnvironment
        {
            Platform = App.Environment.Platform,
            DataPath = App.Environment.DataPath,
            StreamingAssetsPath = App.Environment.StreamingAssetsPath,
            PersistentDataPath = App.Environment.PersistentDataPath,
            SystemLanguage = App.Environment.SystemLanguage,
            RandomSeed = randomSeed,
            RecordUrlsOnly = true,
            DeviceUniqueIdentifier = deviceId,
        });
        LauncherSettings.Reset();
        HotUpdateInfo.ResetRolloutState();
    }

    public TestApp App { get; }

    /// <summary>A later launch of the same app: preferences read again from disk, rollout state forgotten.</summary>
    public void Relaunch()
    {
        Preferences.Reload();
        HotUpdateInfo.ResetRolloutState();
    }

    public void Dispose()
    {
        LauncherSettings.Reset();
        HotUpdateInfo.ResetRolloutState();
        App.Dispose();
    }
}
