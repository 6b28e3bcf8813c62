using Engine.App;
using Engine.Frames;
using Qv.Utils.DataSync;
using Qv.Utils.MMKV;

// Usage: SyncProcessFixture MODE APP-FOLDER SERVER-URL [RUN]
//   queue:  stores and queues k0..k99, logs in and flushes until killed ("QUEUED" once all are stored)
//   churn:  keeps changing keys, printing "ACK key value" after each change returns, until killed
//   resume: logs in, flushes once, prints "SENT" with every sent key and value, "SKIPPED n" for keys
//           without a type code, and ends
//   clear:  prints "FIELDS name=value ..." of a record as this start finds it, then sets its fields and
//           clears or resets them, over and over, until killed
var mode = args[0];
var folder = args[1];
var server = args[2];
var run = args.Length > 3 ? long.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 0;

EngineLoop.Reset();
AppInfo.Configure(AppEnvironment.UnderFolder(folder));
var errors = new Engine.Logging.MemoryLogSink();
Engine.Logging.Log.AddSink(errors);
MMKVWrapper.Init(Path.Combine(folder, "store"), "");
var sync = DataSync<FixtureUser>.GetInstance();
sync.Init(1, [server], 50);

void Frames(Func<bool> until, TimeSpan limit)
{
    var deadline = DateTime.UtcNow + limit;
    while (!until() && DateTime.UtcNow < deadline)
    {
        EngineLoop.Tick(1f / 60f);
        Thread.Sleep(2);
    }
}

switch (mode)
{
    case "queue":
        for (var i = 0; i < 100; i++)
        {
            sync.Update($"k{i}", 1000L + i);
        }

        Console.WriteLine("QUEUED");
        _ = sync.LoginAsync(new Dictionary<string, object?> { ["deviceId"] = "kill-test" });
        Frames(() => false, TimeSpan.FromSeconds(60));
        return 3;
    case "churn":
        for (long i = 0; ; i++)
        {
            var key = i % 3 == 0 ? $"new{run}_{i}" : $"k{i % 40}";
            var value = run * 1_000_000 + i;
            sync.Update(key, value);
            Console.WriteLine($"ACK {key} {value}");
        }

    case "resume":
        Dictionary<string, object?>? sent = null;
        sync.OnUpdateSuccess += reply => sent = reply.Result;
        _ = sync.LoginAsync(new Dictionary<string, object?> { ["deviceId"] = "kill-test" });
        Frames(() => sent != null, TimeSpan.FromSeconds(60));
        _ = sync.GetAll();
        Console.WriteLine("SKIPPED " + errors.MessagesAt(Engine.Logging.LogLevel.Error).Count(l => l.Contains("has no type code")));
        if (sent == null)
        {
            Console.WriteLine("NOT SENT " + string.Join(" | ", errors.Messages));
            return 1;
        }

        foreach (var (key, value) in sent)
        {
            Console.WriteLine($"SENT {key} {value}");
        }

        return 0;
    case "clear":
        var record = new MmkvUtils<ClearRecord>("clear");
        var fields = typeof(ClearRecord).GetFields().Select(f => $"{f.Name}={Convert.ToString(record.Get(f.Name), System.Globalization.CultureInfo.InvariantCulture)}");
        Console.WriteLine("FIELDS " + string.Join(' ', fields));
        for (var i = 0; ; i++)
        {
            record.Set("uuid", "player-7");
            record.Set("level", 5);
            record.Set("flag", true);
            record.Set("ratio", 2.5);
            record.Set("speed", 3f);
            record.Set("coins", 9L);
            if (i % 2 == 0)
            {
                record.Clear();
            }
            else
            {
                record.Reset();
            }
        }

    default:
        Console.Error.WriteLine("unknown mode " + mode);
        return 2;
}

/// <summary>The fixture's record: only the sync's own fields.</summary>
public sealed class FixtureUser : BaseUser
{
}

/// <summary>A record whose fields have defaults other than zero, for stops in the middle of Clear and Reset (here and in the tests' replay of their writes).</summary>
public sealed class ClearRecord
{
    public string? uuid;
    public int level = 1;
    public bool flag;
    public double ratio = 0.5;
    public float speed;
    public long coins;
}
