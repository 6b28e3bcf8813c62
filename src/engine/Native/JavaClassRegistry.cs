using Engine.App;

namespace Engine.Native;

/// <summary>
/// The Java classes of the emulated device, by Java class name. Classes exist only on the Android
/// profile: on any other platform <see cref="Find"/> gives none, whatever is registered.
/// </summary>
public static class JavaClassRegistry
{
    private static readonly Dictionary<string, IJavaClassStandIn> classes = new(StringComparer.Ordinal);

    /// <summary>True when the running profile has a Java VM with classes.</summary>
    public static bool HasJavaClasses => AppInfo.Platform == RuntimePlatform.Android;

    /// <summary>Every registered stand-in, whatever the platform.</summary>
    public static IReadOnlyList<IJavaClassStandIn> Registered
    {
        get
        {
            lock (classes)
            {
                return classes.Values.ToArray();
            }
        }
    }

    /// <summary>Registers a stand-in under its class name, replacing an earlier one of that name.</summary>
    public static void Register(IJavaClassStandIn standIn)
    {
        ArgumentNullException.ThrowIfNull(standIn);
        if (string.IsNullOrWhiteSpace(standIn.ClassName))
        {
            throw new ArgumentException("A Java class stand-in needs a class name such as \"com.example.Tools\".", nameof(standIn));
        }

        lock (classes)
        {
            classes[standIn.ClassName] = standIn;
        }
    }

    public static bool Unregister(string className)
    {
        lock (classes)
        {
            return classes.Remove(className);
        }
    }

    public static void Clear()
    {
        lock (classes)
        {
            classes.Clear();
        }
    }

    /// <summary>The class of that name on this profile, or null (always null off Android).</summary>
    public static IJavaClassStandIn? Find(string className)
    {
        if (!HasJavaClasses)
        {
            return null;
        }

        lock (classes)
        {
            return classes.GetValueOrDefault(className);
        }
    }
}
