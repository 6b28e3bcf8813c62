using Bench.Shared;
using BundleBuilder;
using Engine.App;
using Engine.Assets;
using Engine.Logging;
using QVGameFramework.AssetHelper;

namespace Assets.Bench;

/// <summary>
/// Loads a scrambled 20 MB bundle, built here with the bundle builder, through
/// <see cref="SingleABLoader.LoadAssetBundleLocalSync"/> and compares it with a bare read of the same
/// file in the same run. Prints medians and the ratio; run in Release:
/// dotnet run -c Release --project bench/Assets.Bench [iterations]
/// </summary>
public static class Program
{
    private const string BundleName = "bench/big.ab";

    public static int Main(string[] args)
    {
        var iterations = args.Length > 0 ? int.Parse(args[0]) : 41;
        var root = Path.Combine(Path.GetTempPath(), "gameshell-assets-bench-" + Guid.NewGuid().ToString("N"));
        var logs = new MemoryLogSink();
        Log.SetSinks(logs);
        try
        {
            var folders = AppEnvironment.UnderFolder(root);
            AppInfo.Configure(folders);
            var path = BigBundle.Build(Path.Combine(folders.StreamingAssetsPath, PathTools.BUILD_AB_ROOT), BundleName);
            var length = new FileInfo(path).Length;
            var loader = new SingleABLoader(BundleName, path, loadComplete: null, ifLoadAsync: false);

            loader.LoadAssetBundleLocalSync();
            var names = loader.RetrivalAllAssetName();
            if (names == null || logs.Messages.Count > 0)
            {
                Console.Error.WriteLine("The bundle did not load: " + string.Join(" | ", logs.Messages));
                return 1;
            }

            loader.Dispose();
            Console.WriteLine($"Bundle: {length:N0} bytes ({length / (1024.0 * 1024.0):F1} MiB), {names.Length} assets, first {PathTools.ENCRYPTKEY_DATA_LENGTH} bytes scrambled");

            var (load, read) = Measure.Pair(iterations,
                () =>
                {
                    loader.LoadAssetBundleLocalSync();
                    return names.Length;
                },
                () => File.ReadAllBytes(path).Length,
                afterFirst: loader.Dispose);
            if (logs.Messages.Count > 0 || AssetBundle.GetAllLoadedAssetBundles().Count > 0)
            {
                Console.Error.WriteLine("A timed load failed or was not released: " + string.Join(" | ", logs.Messages));
                return 1;
            }

            Console.WriteLine($"  {"LoadAssetBundleLocalSync",-26} {load.TotalMilliseconds,9:F3} ms");
            Console.WriteLine($"  {"File.ReadAllBytes",-26} {read.TotalMilliseconds,9:F3} ms");
            Console.WriteLine($"  ratio {load / read:F2}x (goal: at most 1.30x)");
            Console.WriteLine($"  allocated per load: {Measure.Allocated(() => { loader.LoadAssetBundleLocalSync(); return 0; }) / (1024.0 * 1024.0):F1} MiB, " +
                $"per bare read {Measure.Allocated(() => File.ReadAllBytes(path).Length) / (1024.0 * 1024.0):F1} MiB");
            loader.Dispose();
            return 0;
        }
        finally
        {
            Log.SetSinks();
            Directory.Delete(root, recursive: true);
        }
    }
}
