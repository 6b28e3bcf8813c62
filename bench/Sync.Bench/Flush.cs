/*
 * Times a DataSync flush against a player-data server started in the same process, next to the
 * bare store work and a bare HTTP PUT for the same keys. Run starts the server, logs the sync in
 * and lets it go idle, then repeats the three measurements round by round and reports them with
 * the frame counts. The sync moves on while Frames ticks the engine loop, so its tasks are waited
 * for by stepping frames and their results are taken afterwards. The plain HTTP client logs in
 * under a second device id and keeps its own operation counter.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Bench.Shared;
using DevServer;
using Engine.Frames;
using Newtonsoft.Json;
using Qv.Utils.DataSync;
using Qv.Utils.MMKV;

namespace Sync.Bench;

/// <summary>
/// A flush of 1,000 queued keys against the dev services' player-data server, in frames stepped at 60 a
/// second of real time the way the player steps them; beside it the store's reads and writes of the same
/// keys and one PUT of the same body by a bare HTTP client (for an account of its own).
/// </summary>
internal static class Flush
{
    private const double FrameSeconds = 1.0 / 60;
    /// <summary>
    /// Only printed beside the measured frame counts; a slower flush does not fail the run.
    /// </summary>
    private const int FrameGoal = 3;

    public static void Run(string root, DataSync<BenchUser> sync, Dictionary<string, object?> keys, int rounds)
    {
        Directory.CreateDirectory(Path.Combine(root, "cdn"));
        using var services = new DevServices(new DevServerOptions
        {
            Root = Path.Combine(root, "cdn"),
            PlayerDataPath = Path.Combine(root, "server", "playerdata.db"),
        });
        // The server must be running before its address is read and handed to the sync.
        services.Start();
        var address = services.PlayerDataAddress!;
        MMKVWrapper.Init(Path.Combine(root, "flush"), "");
        sync.Init(1, [address], int.MaxValue);
        var login = sync.LoginAsync(new Dictionary<string, object?> { ["deviceId"] = "bench" });
        Frames(() => login.IsCompleted);
        // Rethrows a login failure here, before any round is timed.
        login.GetAwaiter().GetResult();
        // The send loop takes its one look at the empty queue and then waits for good.
        Frames(() => false, 90);

        using var client = new HttpClient { BaseAddress = services.BaseAddress };
        client.DefaultRequestHeaders.Add("Token", DataSyncSettings.Token);
        var rawAccount = JsonNode.Parse(client.PostAsJsonAsync("/login", new { deviceId = "bench-raw" }).Result.Content.ReadAsStringAsync().Result)!["result"]!;
        // Counts the bare client's PUTs, warm-up rounds included; it is separate from the sync's
        // own "opVersion".
        var rawOpVersion = 0L;

        var flushFrames = new List<int>();
        var flushTimes = new List<TimeSpan>();
        var storeTimes = new List<TimeSpan>();
        var httpTimes = new List<TimeSpan>();
        // Rounds -3, -2 and -1 warm up the code and are not recorded; with 11 rounds the body runs
        // 14 times.
        for (var round = -3; round < rounds; round++)
        {
            // Queued before the clock starts, so the time covers the flush and not the Update.
            sync.Update(keys);
            var watch = Stopwatch.StartNew();
            var flush = sync.FlushAsync();
            var frames = Frames(() => flush.IsCompleted);
            watch.Stop();
            flush.GetAwaiter().GetResult();
            // Guards against timing a flush that did nothing: a zero operation version or an empty
            // data set stops the benchmark.
            if (sync.GetLong("opVersion", 0) == 0 || sync.GetAll().Count == 0)
            {
                throw new InvalidOperationException("the flush did not run");
            }

            var store = Stopwatch.StartNew();
            var text = MMKVWrapper.GetString(Keys.Todo, "");
            foreach (var key in keys.Keys)
            {
                // KeepAlive uses the result so that the read cannot be dropped as dead code.
                GC.KeepAlive(MMKVWrapper.GetInt(Keys.Type + key, 0));
                GC.KeepAlive(MMKVWrapper.GetLong(Keys.Data + key, 0));
            }

            GC.KeepAlive(text);
            // Stands for the list rewrite in the store's share of the work; it leaves the upload
            // list empty.
            MMKVWrapper.SetString(Keys.Todo, "");
            store.Stop();

            // Works on a copy, because the same keys dictionary is queued again next round. The
            // post-increment sends 0 first, then 1, 2 and so on.
            var body = new Dictionary<string, object?>(keys) { ["uuid"] = (string)rawAccount["uuid"]!, ["opVersion"] = rawOpVersion++ };
            var http = Stopwatch.StartNew();
            // The clock covers serializing the body and parsing the reply as well as the transfer.
            using (var content = new ByteArrayContent(Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(body))))
            using (var reply = client.PutAsync("/user", content).Result)
            {
                var code = (int)JsonNode.Parse(reply.Content.ReadAsStringAsync().Result)!["code"]!;
                // Success is judged by the code inside the JSON reply, not by the HTTP status.
                if (code != 2000)
                {
                    throw new InvalidOperationException($"the bare PUT got {code}");
                }
            }

            http.Stop();
            if (round >= 0)
            {
                flushFrames.Add(frames);
                flushTimes.Add(watch.Elapsed);
                storeTimes.Add(store.Elapsed);
                httpTimes.Add(http.Elapsed);
            }
        }

        Measure.Report($"Flush of {keys.Count:N0} queued keys against the embedded player-data server (frames at 60 a second)",
        [
            Timing.Of("DataSync.FlushAsync", flushTimes),
            Timing.Of("store: each type and value, list rewrite", storeTimes),
            Timing.Of("bare HTTP PUT of the same body", httpTimes),
        ], measured: 1);
        // Sorted for the summary: with 11 rounds the median is index 5, the sixth value. At least
        // one counted round is needed, or sorted[0] throws.
        var sorted = flushFrames.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  frames from the flush's start to its end: min {sorted[0]}  median {sorted[sorted.Length / 2]}  max {sorted[^1]} (goal: at most {FrameGoal})"));
    }

    /// <summary>Steps frames at 60 a second of real time until the condition holds (at most <paramref name="limit"/>); the frames stepped.</summary>
    private static int Frames(Func<bool> until, int limit = 600)
    {
        var frames = 0;
        var clock = Stopwatch.StartNew();
        // The condition is tested before each tick, so one that already holds costs no frame; a
        // return value equal to the limit can mean that it never held.
        while (!until() && frames < limit)
        {
            var start = clock.Elapsed.TotalSeconds;
            EngineLoop.Tick((float)FrameSeconds);
            frames++;
            // Sleeps for what the tick left of the frame: after a 5 ms tick about 11.7 ms remain.
            // Each frame takes a new start, so a late frame is not caught up by shorter ones.
            var wait = start + FrameSeconds - clock.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        return frames;
    }
}
