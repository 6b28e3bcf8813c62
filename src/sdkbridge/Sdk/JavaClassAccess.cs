using Engine.App;
using Engine.Native;

namespace QUARVEL.Tools.Wrapper;

/// <summary>A class handle with the run of the Java VM it was made in.</summary>
internal sealed record CachedJavaClass(JavaClass Handle, int Generation);

/// <summary>
/// Reaching a Java class of the device: only on Android, attaching the calling thread on every access, the
/// handle made once per run of the Java VM and kept in the caller's static field.
/// </summary>
internal static class JavaClassAccess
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

    /// <summary>The error of a call that needs a class where there is none.</summary>
    public static InvalidOperationException NoClass(string className) =>
        new($"No Java class {className} on the {AppInfo.Platform} profile; the native SDK exists on Android only.");
}
