namespace Engine.Assets;

/// <summary>
/// The build's list of bundles and what each depends on. It lies in the manifest bundle under
/// <see cref="DefaultAssetName"/>. Bundle names compare as exact, case-sensitive text.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The asset name under which the builder stores the manifest in the manifest bundle.</summary>
    public const string DefaultAssetName = "AssetBundleManifest";

    private readonly string[] bundleNames;
    private readonly Dictionary<string, string[]> directDependencies;

    /// <summary>
    /// A manifest of <paramref name="bundles"/> in the given order. Every dependency must be one of the
    /// listed bundles, listed once, not the bundle itself, and the dependencies must not form a cycle.
    /// </summary>
    public AssetBundleManifest(string name, IEnumerable<(string Bundle, IReadOnlyList<string> Dependencies)> bundles) : base(name)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var list = bundles.ToList();
        directDependencies = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (bundle, dependencies) in list)
        {
            if (string.IsNullOrEmpty(bundle))
            {
                throw new ArgumentException("A manifest entry needs a non-empty bundle name.", nameof(bundles));
            }

            if (!directDependencies.TryAdd(bundle, (dependencies ?? Array.Empty<string>()).ToArray()))
            {
                throw new ArgumentException($"Bundle '{bundle}' is listed twice in the manifest.", nameof(bundles));
            }
        }

        foreach (var (bundle, dependencies) in directDependencies)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var dependency in dependencies)
            {
                if (dependency == bundle)
                {
                    throw new ArgumentException($"Bundle '{bundle}' lists itself as a dependency.", nameof(bundles));
                }

                if (!directDependencies.ContainsKey(dependency ?? ""))
                {
                    throw new ArgumentException($"Bundle '{bundle}' depends on '{dependency}', which is not in the manifest.", nameof(bundles));
                }

                if (!seen.Add(dependency!))
                {
                    throw new ArgumentException($"Bundle '{bundle}' lists dependency '{dependency}' twice.", nameof(bundles));
                }
            }
        }

        bundleNames = list.Select(b => b.Bundle).ToArray();
        var cycle = FindCycle();
        if (cycle != null)
        {
            throw new ArgumentException($"The bundle dependencies form a cycle: {string.Join(" -> ", cycle)}.", nameof(bundles));
        }
    }

    /// <summary>Every bundle of the build, in the manifest's order.</summary>
    public string[] GetAllAssetBundles() => bundleNames.ToArray();

    /// <summary>The bundles that <paramref name="bundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return directDependencies.TryGetValue(bundleName, out var dependencies) ? dependencies.ToArray() : Array.Empty<string>();
    }

    /// <summary>
    /// Every bundle that <paramref name="bundleName"/> needs, directly or through others, in build
    /// order: each bundle comes after all of its own dependencies, so loading them in this order and
    /// then the bundle itself never meets a missing dependency. Empty for an unknown bundle.
    /// </summary>
    public string[] GetAllDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        if (!directDependencies.ContainsKey(bundleName))
        {
            return Array.Empty<string>();
        }

        var order = new List<string>();
        var visited = new HashSet<string>(StringComparer.Ordinal);
        WalkDependencies(bundleName, (bundle, _) => visited.Add(bundle), bundle => order.Add(bundle));
        order.Remove(bundleName);
        return order.ToArray();
    }

    /// <summary>A dependency path that returns to its start, or null.</summary>
    private List<string>? FindCycle()
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var onPath = new HashSet<string>(StringComparer.Ordinal);
        foreach (var start in bundleNames)
        {
            List<string>? cycle = null;
            WalkDependencies(start,
                (bundle, path) =>
                {
                    if (cycle != null || done.Contains(bundle))
                    {
                        return false;
                    }

                    if (!onPath.Add(bundle))
                    {
                        cycle = path.Skip(path.IndexOf(bundle)).Append(bundle).ToList();
                        return false;
                    }

                    return true;
                },
                bundle =>
                {
                    onPath.Remove(bundle);
                    done.Add(bundle);
                });
            if (cycle != null)
            {
                return cycle;
            }
        }

        return null;
    }

    /// <summary>
    /// Depth-first walk with an explicit stack (a long chain in hostile bytes must not overflow the call
    /// stack). <paramref name="enter"/> sees a bundle and the path above it and says whether to descend;
    /// <paramref name="leave"/> gets each entered bundle after all of its dependencies.
    /// </summary>
    private void WalkDependencies(string start, Func<string, List<string>, bool> enter, Action<string> leave)
    {
        var path = new List<string>();
        var next = new List<int>();
        if (!enter(start, path))
        {
            return;
        }

        path.Add(start);
        next.Add(0);
        while (path.Count > 0)
        {
            var top = path.Count - 1;
            var dependencies = directDependencies[path[top]];
            if (next[top] < dependencies.Length)
            {
                var dependency = dependencies[next[top]++];
                if (enter(dependency, path))
                {
                    path.Add(dependency);
                    next.Add(0);
                }

                continue;
            }

            leave(path[top]);
            path.RemoveAt(top);
            next.RemoveAt(top);
        }
    }
}
