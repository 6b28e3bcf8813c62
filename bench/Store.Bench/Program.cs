using System.Diagnostics;
using System.Globalization;
using Store.Bench;

// The same single-key writes and reads on the device's store class, SQLite (WAL, autocommit) and LightningDB:
// ints, 1 KB texts, and rewrites of one 64 KB text. Each figure is the min and median of several runs;
// every write run starts on a new, empty store. Every engine keeps the same promise: a write survives the
// process once the call has returned (no fsync per write); SQLite with synchronous=FULL, which fsyncs every
// commit, is shown beside it.
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
var root = Path.Combine(Path.GetTempPath(), "store-bench-" + Environment.ProcessId);
Directory.CreateDirectory(root);
try
{
    var engines = new (string Name, Func<string, IBenchStore> Open, double Scale)[]
    {
        ("store class", folder => new DeviceStore(folder, ""), 1),
        ("store class, encrypted", folder => new DeviceStore(folder, "bench-key"), 1),
        ("SQLite WAL normal", folder => new SqliteStore(folder, "NORMAL"), 1),
        ("SQLite WAL full", folder => new SqliteStore(folder, "FULL"), 0.02),
        ("LightningDB", folder => new LightningStore(folder), 1),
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
        new("64 KB text rewrites", 1_000, Write: (s, n) =>
        {
            for (var i = 0; i < n; i++)
            {
                text64K[i % text64K.Length] = (char)('A' + i % 26);
                s.SetString("data_sync_service_store", new string(text64K));
            }
        }),
    };

    Console.WriteLine($"{runs} runs each; operations per second (min / median of the runs' rates); {Environment.ProcessorCount} cores");
    var medians = new Dictionary<(string, string), double>();
    foreach (var workload in workloads)
    {
        Console.WriteLine();
        Console.WriteLine(workload.Name);
        foreach (var (name, open, scale) in engines)
        {
            var operations = Math.Max(100, (int)(workload.Operations * scale));
            if (workload.Read != null && name.Contains("full", StringComparison.Ordinal))
            {
                operations = workload.Operations;
            }

            var rates = new List<double>();
            for (var run = -1; run < runs; run++)
            {
                var folder = Path.Combine(root, $"{name.Replace(' ', '_').Replace(",", "")}-{workload.Name.Replace(' ', '_')}-{run + 1}");
                using var store = open(folder);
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

                watch.Stop();
                // The first run warms the code up and is not counted.
                if (run >= 0)
                {
                    rates.Add(operations / watch.Elapsed.TotalSeconds);
                }
            }

            rates.Sort();
            var median = rates[rates.Count / 2];
            medians[(workload.Name, name)] = median;
            Console.WriteLine($"  {name,-24} min {rates[0],12:N0}   median {median,12:N0}");
        }

        var ours = medians[(workload.Name, "store class")];
        Console.WriteLine($"  ratio store class / SQLite WAL normal: {ours / medians[(workload.Name, "SQLite WAL normal")]:F1}x, " +
                          $"/ SQLite WAL full: {ours / medians[(workload.Name, "SQLite WAL full")]:F1}x, " +
                          $"/ LightningDB: {ours / medians[(workload.Name, "LightningDB")]:F1}x");
    }

    Console.WriteLine();
    Console.WriteLine("goals: int writes >= 100,000/s: " + Goal(medians[("int writes", "store class")] >= 100_000) +
                      "; int reads >= 1,000,000/s: " + Goal(medians[("int reads", "store class")] >= 1_000_000) +
                      "; int writes >= 5x SQLite autocommit (WAL normal): " +
                      Goal(medians[("int writes", "store class")] >= 5 * medians[("int writes", "SQLite WAL normal")]));
}
finally
{
    Directory.Delete(root, recursive: true);
}

static string Key(int i) => "data_sync_service_data_" + (i % 1000);

static string Goal(bool met) => met ? "met" : "NOT met";

internal sealed record Workload(
    string Name,
    int Operations,
    Action<IBenchStore, int>? Write = null,
    Action<IBenchStore>? Fill = null,
    Func<IBenchStore, int, long>? Read = null);
