using System.Reflection;
using System.Runtime.Loader;

namespace Engine.HotUpdate;

/// <summary>
/// The load context of hot-update assemblies. A reference resolves first to a hot-update assembly of this
/// context, then to the shared library already loaded in the default context, so game code and the
/// shell see the same types; anything else falls back to the default context's own resolution.
/// Not collectible: the game's code lives as long as the process.
/// </summary>
internal sealed class HotUpdateLoadContext : AssemblyLoadContext
{
    public HotUpdateLoadContext()
        : base("HotUpdate", isCollectible: false)
    {
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        return FindByName(Assemblies, assemblyName) ?? FindByName(Default.Assemblies, assemblyName);
    }

    private static Assembly? FindByName(IEnumerable<Assembly> assemblies, AssemblyName wanted) =>
        assemblies.FirstOrDefault(a =>
            string.Equals(a.GetName().Name, wanted.Name, StringComparison.OrdinalIgnoreCase));
}
