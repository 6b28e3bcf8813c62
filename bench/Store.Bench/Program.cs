using System.Diagnostics;
using System.Globalization;
using Store.Bench;

// The same single-key writes and reads on the device's store class, SQLite (WAL, autocommit) and LightningDB:
// ints, 1 KB texts, and rewrites of one 64 KB text. Like with like: the store class syncs to disk only at
// compactions, so SQLite with synchronous=OFF and LightningDB without its sync are its peers; SQLite NORMAL
// and FULL and LightningDB with its sync are shown beside. Rounds are interleaved (each round runs every
// engine once, in an order that rotates), every write run starts on a new, empty store; "best" is the best
// round's rate (the shortest run), "median" the middle one. The folder's size is printed after each workload.
// Arguments: the number of rounds (7), then optionally a part of the names of the workloads to run ("64 KB").
var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
var only = args.Length > 1 ? args[1] : null;
var root = Path.Combine(Path.GetTempPath(), "store-bench-" + Environment.ProcessId);
Directory.CreateDirectory(root);
try
{
    // Scale: the share of a workload's operations an engine runs (one that syncs every write is slow).
    var engines = new Peer[]
    {
        new("store class", folder => new DeviceStore(folder, ""), 1, 1),
        new("store class, encrypted", folder => new DeviceStore(folder, "bench-key"), 1, 1),
        new("SQLite WAL off", folder => new SqliteStore(folder, "OFF"), 1, 0.1),
        new("SQLite WAL normal", folder => new SqliteStore(folder, "NORMAL"), 1, 0.1),
        new("SQLite WAL full", folder => new SqliteStore(folder, "FULL"), 0.01, 0.1),
        new("LightningDB", folder => new LightningStore(folder, sync: false), 1, 1),
        new("LightningDB, sync", folder => new LightningStore(folder, sync: true), 0.01, 1),
    };
    var text1K = new string('t', 512);
    // A key list of some 64 KB (32 K UTF-16 characters), one character different at each rewrite.
    var text64K = string.Concat(Enumerable.Range(0, 32 * 1024).Select(i => (char)('a' + i % 26))).ToCharArray();
    var workloads = new Workload[]
    {
        new("int writes", 100_000, Write: (s, n) => { for (var i = 0; i < n; i++) s.SetInt(Key(i), i); }),
        new("int reads", 1_000_000, Fill: s => { for (var i = 0; i < 1000; i++) s.SetInt(Key(i), i); },
            Read: (s, n) => { var sum = 0L; for (var i = 0; i < n; i++) sum += s.GetInt(Key(i), 0); return sum; }),
        new("1 KB text writes", 50_000, Write: (s, n) => { for (var i = 0; i < n; i++) s.SetString(Key(i), text1K); }),
        new("1 KB text reads", 1_000_000, Fill: s => { for (var i = 0; i < 1000; i++) s.SetString(Key(i), text1K); },
            Read: (s, n) => { var sum = 0L; for (var i = 0; i < n; i++) sum += s.GetString(Key(i), "").Length; return sum; }),
        new("64 KB text rewrites", 3_000, Write: (s, n) =>
        {
            for (var i = 0; i < n; i++)
            {
                text64K[i % text64K.Length] = (char)('A' + i % 26);
                s.SetString("data_sync_service_store", new string(text64K));
            }
        }),
    };

    Console.WriteLine($"{rounds} interleaved rounds after one warm-up round; operations per second (best round / median); " +
                      $"{Environment.ProcessorCount} cores");
    var results = new Dictionary<(string Workload, string Engine), (double Best, double Median)>();
    foreach (var workload in workloads.Where(w => only == null || w.Name.Contains(only, StringComparison.OrdinalIgnoreCase)))
    {
        Console.WriteLine();
        Console.WriteLine(workload.Name);
        var rates = engines.ToDictionary(e => e.Name, _ => new List<double>());
        var folderBytes = new Dictionary<string, long>();
        for (var round = -1; round < rounds; round++)
        {
            for (var k = 0; k < engines.Length; k++)
            {
                var engine = engines[(k + Math.Max(round, 0)) % engines.Length];
                var operations = Math.Max(100, (int)(workload.Operations * (workload.Read != null ? engine.ReadScale : engine.WriteScale)));
                var folder = Path.Combine(root, $"{engine.Name.Replace(' ', '_').Replace(",", "")}-{workload.Name.Replace(' ', '_')}-{round + 1}");
                double seconds;
                using (var store = engine.Open(folder))
                {
                    workload.Fill?.Invoke(store);
                    GC.Collect();
                    var watch = Stopwatch.StartNew();
                    if (workload.Read != null)
                    {
                        GC.KeepAlive(workload.Read(store, operations));
                    }
                    else
                    {
                        workload.Write!(store, operations);
                    }

                    seconds = watch.Elapsed.TotalSeconds;
                }

                folderBytes[engine.Name] = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
                Directory.Delete(folder, recursive: true);
                // The first round warms the code up and is not counted.
                if (round >= 0)
                {
                    rates[engine.Name].Add(operations / seconds);
                }
            }
        }

        foreach (var engine in engines)
        {
            var sorted = rates[engine.Name].Order().ToArray();
            var figures = (Best: sorted[^1], Median: sorted[sorted.Length / 2]);
            results[(workload.Name, engine.Name)] = figures;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {engine.Name,-24} best {figures.Best,13:N0}   median {figures.Median,13:N0}   folder {folderBytes[engine.Name],13:N0} bytes"));
        }

        foreach (var ours in engines.Take(2))
        {
            var (best, median) = results[(workload.Name, ours.Name)];
            Console.WriteLine($"  {ours.Name} over: " + string.Join(", ", engines.Skip(2).Select(peer =>
            {
                var theirs = results[(workload.Name, peer.Name)];
                return string.Create(CultureInfo.InvariantCulture, $"{peer.Name} {best / theirs.Best:F2}x / {median / theirs.Median:F2}x");
            })));
        }
    }

    if (only != null)
    {
        return;
    }

    Console.WriteLine();
    var rewrite = results[("64 KB text rewrites", "store class")].Median;
    Console.WriteLine("goals: int writes >= 100,000/s: " + Goal(results[("int writes", "store class")].Median >= 100_000) +
                      "; int reads >= 1,000,000/s: " + Goal(results[("int reads", "store class")].Median >= 1_000_000) +
                      "; int writes >= 5x SQLite WAL off: " +
                      Goal(results[("int writes", "store class")].Median >= 5 * results[("int writes", "SQLite WAL off")].Median) +
                      "; 64 KB rewrites >= LightningDB: " + Goal(rewrite >= results[("64 KB text rewrites", "LightningDB")].Median));
}
finally
{
    Directory.Delete(root, recursive: true);
}

static string Key(int i) => "data_sync_service_data_" + (i % 1000);

static string Goal(bool met) => met ? "met" : "NOT met";

internal sealed record Peer(string Name, Func<string, IBenchStore> Open, double WriteScale, double ReadScale);

internal sealed record Workload(
    string Name,
    int Operations,
    Action<IBenchStore, int>? Write = null,
    Action<IBenchStore>? Fill = null,
    Func<IBenchStore, int, long>? Read = null);
