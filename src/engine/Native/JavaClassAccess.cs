using Engine.App;

namespace Engine.Native;

/// <summary>
/// Reaching a Java class of the device: only on Android, attaching the calling thread on every access, the
/// handle made once per run of the Java VM and kept in the caller's static field.
/// </summary>
public static class JavaClassAccess
{
    /// <summary>The class handle after attaching the calling thread; null off Android.</summary>
    public static JavaClass? Get(ref CachedJavaClass? cache, string className)
    {
        if (AppInfo.Platform != RuntimePlatform.Android)
        {
            return null;
        }

        JavaVM.AttachCurrentThread();
        var cached = cache;
        var generation = JavaVM.Generation;
        if (cached == null || cached.Generation != generation)
        {
            // Two racing first calls both make a handle of the same class; the later store wins.
            cached = new CachedJavaClass(new JavaClass(className), generation);
            cache = cached;
        }

        return cached.Handle;
    }
}
