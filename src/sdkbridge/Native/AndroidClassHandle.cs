using Engine.App;
using Engine.Native;

namespace QUARVEL.QVSDKFramework;

/// <summary>
/// A bridge's cached handle of its Java class, with the run of the Java VM it was made in: a handle of an
/// earlier run belongs to a VM that is gone and is made again.
/// </summary>
internal sealed record AndroidClassHandle(JavaClass Handle, int Generation)
{
    /// <summary>
    /// Null off Android. On Android: attaches the calling thread and returns the class handle kept in
    /// <paramref name="field"/>, making it on first use. No lock: two racing first calls each make a valid handle.
    /// </summary>
    public static JavaClass? Get(ref AndroidClassHandle? field, string className)
    {
        if (AppInfo.Platform != RuntimePlatform.Android)
        {
            return null;
        }

        JavaVM.AttachCurrentThread();
        var cached = field;
        var generation = JavaVM.Generation;
        if (cached == null || cached.Generation != generation)
        {
            cached = new AndroidClassHandle(new JavaClass(className), generation);
            field = cached;
        }

        return cached.Handle;
    }

    /// <summary>The failure of a bridge call off Android, naming the bridge and its class.</summary>
    public static PlatformNotSupportedException NoClass(string className, string bridgeName) =>
        new($"{bridgeName} calls the Java class {className}, which only the Android profile has; this platform is {AppInfo.Platform}.");
}
