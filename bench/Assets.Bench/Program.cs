using Bench.Shared;
using Engine.App;
using Engine.Assets;
using Engine.Logging;
using QVGameFramework.AssetHelper;

namespace Assets.Bench;

/// <summary>
/// Loads a scrambled 20 MB bundle, built here with the bundle builder, through
/// <see cref="SingleABLoader.LoadAssetBundleLocalSync"/> and compares it with a bare read of the same
/// file, interleaved in one run: once with fresh memory (a full collection that returns freed memory
/// before every timed call, so both sides fault in new pages) and once with reused memory (no forced
/// collection, as in a running game). The bare read allocates as the load does (an array not cleared
/// first); File.ReadAllBytes, which clears its array, is shown beside, and with reused memory a read
/// into one array kept from call to call. Prints min and median with the ratios; run in Release:
/// dotnet run -c Release --project bench/Assets.Bench [rounds]
/// </summary>
public static class Program
{
    private const string BundleName = "bench/big.ab";

    /// <summary>The file read whole into an array of its length that is not cleared first, as the load's is.</summary>
    private static int BareRead(string path, byte[]? into = null)
    {
        using var file = File.OpenHandle(path);
        var bytes = into ?? GC.AllocateUninitializedArray<byte>((int)RandomAccess.GetLength(file));
        var read = 0;
        while (read < bytes.Length)
        {
            var got = RandomAccess.Read(file, bytes.AsSpan(read), read);
            if (got == 0)
            {
                throw new EndOfStreamException(path);
            }

            read += got;
        }

        return bytes.Length;
    }

    public static int Main(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0]) : 41;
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
            Console.WriteLine($"Bundle: {length:N0} bytes ({length / (1024.0 * 1024.0):F1} MiB), {names.Length} assets, first {PathTools.ENCRYPTKEY_DATA_LENGTH} bytes scrambled; {rounds} rounds, interleaved");
            Side[] sides =
            [
                new("LoadAssetBundleLocalSync", () =>
                {
                    loader.LoadAssetBundleLocalSync();
                    return names.Length;
                }, loader.Dispose),
                new("bare read into a new array", () => BareRead(path)),
                new("File.ReadAllBytes", () => File.ReadAllBytes(path).Length),
            ];
            var kept = new byte[length];
            Side[] reusedSides = [.. sides, new("bare read into a kept array", () => BareRead(path, kept))];
            Measure.Report("Fresh memory (full collection before each call):", Measure.Sides(rounds, Measure.Memory.Fresh, sides), goal: 1.3);
            Measure.Report("Reused memory (no forced collection; the freed arrays' pages come back):", Measure.Sides(rounds, Measure.Memory.Running, reusedSides), goal: 1.3);
            if (logs.Messages.Count > 0 || AssetBundle.GetAllLoadedAssetBundles().Count > 0)
            {
                Console.Error.WriteLine("A timed load failed or was not released: " + string.Join(" | ", logs.Messages));
                return 1;
            }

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
