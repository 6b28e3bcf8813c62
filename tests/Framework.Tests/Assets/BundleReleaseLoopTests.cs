using Engine.Assets;
using QVGameFramework.AssetHelper;
using static Framework.Tests.Assets.TestBundles;

namespace Framework.Tests.Assets;

public sealed class BundleReleaseLoopTests : IDisposable
{
    private const int Files = 20;
    private const int CellsPerFile = 10;
    private const int Rounds = 1000;
    private const int WarmRounds = 20;

    private readonly BundleTestApp app = new(description: Many(Files, CellsPerFile));

    public void Dispose() => app.Dispose();

    [Fact]
    public void Loading_200_bundles_and_releasing_them_1000_times_over_leaves_nothing_loaded_and_memory_flat()
    {
        var completed = 0;
        DelegateLoadComplete count = _ => completed++;
        long warmMemory = 0;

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

            for (var f = 0; f < Files; f++)
            {
                app.Mgr.DisposeAllAssets(ManyFile(f), unloadAllLoadedObjects: round % 2 == 0);
            }

            Assert.Equal(new[] { "ab_local" }, AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
            if (round == WarmRounds)
            {
                warmMemory = SettledMemory();
            }
        }

        Assert.Empty(app.Logs.Messages);
        Assert.Empty(ABInfo.GetInstance().AllLoadBundle);
        Assert.Empty(app.Mgr.Managers);
        var growth = SettledMemory() - warmMemory;
        Assert.True(growth < 8 * 1024 * 1024, $"managed memory grew by {growth} bytes over {Rounds - WarmRounds} rounds");
    }

    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
