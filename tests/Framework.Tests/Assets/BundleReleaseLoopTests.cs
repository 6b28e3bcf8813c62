using System.Runtime.CompilerServices;
using Engine.Assets;
using QVGameFramework.AssetHelper;
using static Framework.Tests.Assets.TestBundles;

namespace Framework.Tests.Assets;

public sealed class BundleReleaseLoopTests : IDisposable
{
    private const int Files = 20;
    private const int CellsPerFile = 10;
    private const int Rounds = 1000;

    // Caches, pools and worker threads settle in the first rounds (a one-off step of about 0.3 MB
    // shows up in the first two hundred), so the baseline is taken once they have.
    private const int WarmRounds = 100;

    // The smallest leak that matters, one object per bundle load, is at least 24 bytes: over the
    // 900 measured rounds of 200 loads that is more than 4 MB. Settled measurements vary by far
    // less than the bound.
    private const long AllowedGrowth = 2 * 1024 * 1024;

    private readonly BundleTestApp app = new(description: Many(Files, CellsPerFile));

    public void Dispose() => app.Dispose();

    [Fact]
    public void Loading_200_bundles_and_releasing_them_1000_times_over_leaves_nothing_loaded_and_memory_flat()
    {
        var completed = 0;
        DelegateLoadComplete count = _ => completed++;
        long warmMemory = 0;
        var samples = new List<string>();
        WeakReference[] firstRound = Array.Empty<WeakReference>();

        for (var round = 1; round <= Rounds; round++)
        {
            var routines = new List<System.Collections.IEnumerator>(Files * CellsPerFile);
            for (var f = 0; f < Files; f++)
            {
                for (var c = 0; c < CellsPerFile; c++)
                {
                    // Half the files report every bundle to one handler, half per bundle.
                    routines.Add(f % 2 == 0
                        ? app.Mgr.LoadAssetBundlePack(ManyFile(f), ManyCell(c), count)
                        : app.Mgr.LoadAssetBundlePackEx(ManyFile(f), ManyCell(c), count));
                }
            }

            app.RunAll(routines.ToArray());
            Assert.Equal(round * Files * CellsPerFile, completed);
            Assert.Equal(1 + Files * CellsPerFile, AssetBundle.GetAllLoadedAssetBundles().Count);
            if (round == 1)
            {
                firstRound = TrackLoaded(app.Mgr);
            }

            for (var f = 0; f < Files; f++)
            {
                app.Mgr.DisposeAllAssets(ManyFile(f), unloadAllLoadedObjects: round % 2 == 0);
            }

            Assert.Equal(new[] { "ab_local" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
            if (round == WarmRounds)
            {
                warmMemory = SettledMemory();
            }
            else if (round > WarmRounds && round % 100 == 0)
            {
                samples.Add($"{round}: {SettledMemory() - warmMemory:+#;-#;0}");
            }
        }

        Assert.Empty(app.Logs.Messages);
        Assert.Empty(ABInfo.GetInstance().AllLoadBundle);
        Assert.Empty(app.Mgr.Managers);

        // Released bundles, their loaders and managers are garbage: nothing still holds them.
        SettledMemory();
        Assert.Equal(2 * Files * CellsPerFile + Files, firstRound.Length);
        Assert.All(firstRound, reference => Assert.False(reference.IsAlive, $"{reference.Target} is still reachable after its release"));

        var growth = SettledMemory() - warmMemory;
        Assert.True(growth < AllowedGrowth,
            $"managed memory grew by {growth} bytes over {Rounds - WarmRounds} rounds (bytes against round {WarmRounds}: {string.Join(", ", samples)})");
    }

    /// <summary>Weak references to the bundles loaded now (the manifest bundle excepted), their loaders and the managers.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] TrackLoaded(AssetBundleMgr mgr)
    {
        var bundles = AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Name != PathTools.BUILD_AB_ROOT).Cast<object>();
        var loaders = ABInfo.GetInstance().AllLoadBundle.Values;
        var managers = mgr.Managers.Values;
        return bundles.Concat(loaders).Concat(managers).Select(o => new WeakReference(o)).ToArray();
    }

    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
