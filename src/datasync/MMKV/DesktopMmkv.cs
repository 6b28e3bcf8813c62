using KeyValueStore;
using Engine.App;

namespace Qv.Utils.MMKV;

/// <summary>
/// Off the Android profile there is no Java class: the bridge reaches the same store class in-process,
/// with its root folder "mmkv" in the app's persistent folder, so the game keeps its data there too.
/// A new app environment (another data folder) gets a store of its own.
/// </summary>
internal static class DesktopMmkv
{
    private static readonly object Gate = new();
    private static AppEnvironment? environment;
    private static MmkvHelper? store;

    public static MmkvHelper Store
    {
        get
        {
            lock (Gate)
            {
                var current = AppInfo.Environment;
                if (store == null || !ReferenceEquals(environment, current))
                {
                    store?.Dispose();
                    store = new MmkvHelper(Path.Combine(current.PersistentDataPath, "mmkv"));
                    environment = current;
                }

                return store;
            }
        }
    }
}
