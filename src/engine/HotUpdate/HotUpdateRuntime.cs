using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Engine.HotUpdate;

/// <summary>
/// The hot-update interpreter's operations: supplementary metadata for ahead-of-time compiled assemblies,
/// assemblies loaded from bytes into one load context that shares the shell's libraries, and the lookup
/// and invocation of a public static entry method.
/// </summary>
public static class HotUpdateRuntime
{
    private static readonly object LoadLock = new();
    private static readonly HashSet<string> metadataAssemblies = new(StringComparer.OrdinalIgnoreCase);
    private static HotUpdateLoadContext context = new();

    /// <summary>
    /// Checks that <paramref name="image"/> is a readable metadata image of an assembly and takes it as that
    /// assembly's supplementary metadata. Nothing else is loaded. Never throws for bad bytes: the result code says.
    /// </summary>
    public static MetadataLoadResult LoadMetadataForAotAssembly(byte[]? image, MetadataImageMode mode)
    {
        if (mode != MetadataImageMode.SuperSet)
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Supplementary metadata is loaded in the super-set mode only.");
        }

        var assemblyName = ReadAssemblyName(image);
        if (assemblyName == null)
        {
            return MetadataLoadResult.BadImage;
        }

        lock (LoadLock)
        {
            return metadataAssemblies.Add(assemblyName) ? MetadataLoadResult.Ok : MetadataLoadResult.AlreadyLoaded;
        }
    }

    /// <summary>
    /// Loads an assembly from its bytes into the hot-update load context. Raises
    /// <see cref="BadImageFormatException"/> for bytes that are no assembly. The very image loaded before
    /// gives the same assembly again; another image of an assembly name already loaded raises
    /// <see cref="FileLoadException"/>.
    /// </summary>
    public static Assembly LoadAssembly(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            throw new BadImageFormatException("The hot-update assembly image is empty.");
        }

        using var stream = new MemoryStream(bytes, writable: false);
        lock (LoadLock)
        {
            return context.LoadFromStream(stream);
        }
    }

    /// <summary>The type of that full name (a bare name for a type in no namespace, e.g. "GameMainLauncher"), or null.</summary>
    public static Type? FindType(Assembly assembly, string typeName)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        return assembly.GetType(typeName, throwOnError: false, ignoreCase: false);
    }

    /// <summary>The public static method of that name without parameters, or null.</summary>
    public static MethodInfo? FindStaticMethod(Type type, string methodName)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly,
            binder: null, Type.EmptyTypes, modifiers: null);
        return method is { ContainsGenericParameters: false } ? method : null;
    }

    /// <summary>
    /// Invokes a static method without parameters, with no target and no arguments, synchronously on the
    /// calling thread. An exception thrown inside surfaces to the caller as it was thrown, not wrapped.
    /// </summary>
    public static object? Invoke(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic || method.GetParameters().Length != 0 || method.ContainsGenericParameters)
        {
            throw new ArgumentException(
                $"{method.DeclaringType}.{method.Name} is no static method without parameters; an entry takes no target and no arguments.",
                nameof(method));
        }

        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
    }

    /// <summary>
    /// Forgets the loaded metadata and starts a new load context for later loads, for a fresh start of the
    /// player or a test. Assemblies loaded before stay usable.
    /// </summary>
    public static void Reset()
    {
        lock (LoadLock)
        {
            metadataAssemblies.Clear();
            context = new HotUpdateLoadContext();
        }
    }

    private static string? ReadAssemblyName(byte[]? image)
    {
        if (image == null || image.Length == 0)
        {
            return null;
        }

        try
        {
            // The reader reads the caller's array in place: a core library image is some 15 MB.
            using var reader = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            if (!reader.HasMetadata)
            {
                return null;
            }

            // Making the reader checks the metadata root, its streams and every table's extent against
            // the image, so a cut or damaged table is refused without walking its rows.
            var metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                return null;
            }

            var name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            return name.Length == 0 ? null : name;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException
                                      or IndexOutOfRangeException)
        {
            return null;
        }
    }
}
