using QVGameFramework.Core;

namespace QVGameFramework.AssetHelper;

/// <summary>The process-wide registry of bundle loaders, by relative bundle name, until each is disposed.</summary>
public class ABInfo : MonoSingleton<ABInfo>
{
    public Dictionary<string, SingleABLoader> AllLoadBundle = new(StringComparer.Ordinal);
}
