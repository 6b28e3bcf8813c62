/*
 * Kills a separate process that uses the sync and checks what the next process finds in the same
 * store folder. FixtureRun starts the fixture in a named mode, gathers its output lines while it
 * runs, and either kills it or waits for its end. The tests wait for a line or a recorded request
 * before they kill, then compare what a later start prints or sends. AppFolder is the state that
 * passes from one run to the next.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using DevServer;
using TestSupport;
using Xunit.Abstractions;

namespace DataSync.Tests.Sync;

/// <summary>A process using the sync is killed mid-flush or mid-write; its next start loses nothing.</summary>
public sealed class KillTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two tests share a store folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("sync-kill-").FullName;
    private readonly ITestOutputHelper output;

    public KillTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so cleanup
        // does not turn a passed test into a failed one.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string AppFolder => Path.Combine(folder, "app");

    [Fact]
    public async Task Killed_while_its_flush_waits_for_the_server_the_next_start_sends_every_queued_key()
    {
        using var stalling = new LoopbackServer();
        stalling.MapText("/login", """{"code":2001,"result":{"uuid":"first","playerId":"1"}}""");
        stalling.MapScript("/user", ScriptedAnswer.Stall());
        using (var queuing = FixtureRun.Start("queue", AppFolder, stalling.BaseUrl))
        {
            // The request must have been recorded before the kill. Only then is the flush known to
            // be in flight, with its answer still outstanding.
            Assert.True(queuing.WaitFor(() => stalling.RequestsTo("/user").Count == 1), queuing.Output());
            queuing.Kill();
        }

        // The server lives in the test process, so the recorded body outlasts the kill. Counting
        // only members that start with 'k' leaves out others such as opVersion.
        var inFlight = JsonNode.Parse(stalling.RequestsTo("/user")[0].BodyText)!.AsObject();
        Assert.Equal(100, inFlight.Count(member => member.Key.StartsWith('k')));
        Directory.CreateDirectory(Path.Combine(folder, "cdn"));
        using var services = new DevServices(new DevServerOptions
        {
            Root = Path.Combine(folder, "cdn"),
            PlayerDataPath = Path.Combine(folder, "server", "playerdata.db"),
        });
        services.Start();

        // The second run talks to a different server, which has seen none of the keys. What
        // arrives there must therefore come from the store folder.
        var resumed = FixtureRun.Start("resume", AppFolder, services.PlayerDataAddress!).Finish();

        Assert.Contains("SKIPPED 0", resumed);
        for (var i = 0; i < 100; i++)
        {
            // The value follows the key, so k1 (1001) cannot be satisfied by the line of k10
            // (1010).
            Assert.Contains($"SENT k{i} {1000 + i}", resumed);
        }

        Assert.Contains("SENT opVersion 1", resumed);
        using var client = new HttpClient { BaseAddress = services.BaseAddress };
        client.DefaultRequestHeaders.Add("Token", DevServerSettings.PlayerDataToken);
        // Logging in with this device id returns the account as the server holds it, which checks
        // the stored values and not just the fixture's printed lines.
        using var login = await client.PostAsJsonAsync("/login", new { deviceId = "kill-test" });
        var account = JsonNode.Parse(await login.Content.ReadAsStringAsync())!["result"]!;
        Assert.Equal(1099, (int)account["k99"]!);
        Assert.Equal(2, (long)account["opVersion"]!);
    }

    /// <summary>
    /// Six runs write to one store and are killed after 0 to 99 ms. The seed fixes the delays but
    /// not where in a write the kill lands.
    /// </summary>
    [Fact]
    public void Killed_at_any_moment_of_its_writes_every_key_keeps_its_type_and_the_queue_its_changes()
    {
        const int seed = 1234;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var lastAcknowledged = new Dictionary<string, long>();
        using var server = new LoopbackServer();
        server.MapText("/login", """{"code":2001,"result":{"uuid":"u","playerId":"1"}}""");
        server.MapText("/user", """{"code":2000}""");
        for (var run = 1; run <= 6; run++)
        {
            using var churning = FixtureRun.Start("churn", AppFolder, server.BaseUrl, run.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The delay starts at the first output line, so that the kill does not merely hit the
            // start of the runtime.
            Assert.True(churning.WaitFor(() => churning.Lines.Count > 0), churning.Output());
            Thread.Sleep(random.Next(0, 100));
            churning.Kill();
            foreach (var line in churning.Lines.Where(l => l.StartsWith("ACK ")))
            {
                var parts = line.Split(' ');
                // A later acknowledgement replaces an earlier one, also across runs, so this ends
                // with the last value reported for each key.
                lastAcknowledged[parts[1]] = long.Parse(parts[2]);
            }
        }

        var resumed = FixtureRun.Start("resume", AppFolder, server.BaseUrl).Finish();

        Assert.Contains("SKIPPED 0", resumed);
        var sent = resumed.Split('\n').Where(l => l.StartsWith("SENT ")).Select(l => l.Split(' '))
            .ToDictionary(p => p[1], p => p[2]);
        foreach (var (key, value) in lastAcknowledged)
        {
            // The sent value may be higher, because a kill can land after a write and before its
            // ACK line. With 57 acknowledged, 57 or 58 passes, while 56 or a missing key fails.
            Assert.True(sent.TryGetValue(key, out var text) && long.Parse(text) >= value, $"{key}: acknowledged {value}, sent {text ?? "nothing"}");
        }
    }

    /// <summary>
    /// The FIELDS line of one start shows what the previous kill left. The 31 starts therefore
    /// check 30 kills: the first has none before it, and the last kill has no start after it.
    /// </summary>
    [Fact]
    public void Killed_at_random_moments_of_Clear_and_Reset_every_field_is_as_it_was_or_at_its_default_at_the_next_start()
    {
        const int seed = 4321;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        string[] set = ["uuid=player-7", "level=5", "flag=True", "ratio=2.5", "speed=3", "coins=9"];
        string[] defaults = ["uuid=", "level=1", "flag=False", "ratio=0.5", "speed=0", "coins=0"];
        for (var run = 0; run <= 30; run++)
        {
            using var clearing = FixtureRun.Start("clear", AppFolder, "http://127.0.0.1:1");
            Assert.True(clearing.WaitFor(() => clearing.Lines.Any(l => l.StartsWith("FIELDS "))), clearing.Output());
            Thread.Sleep(random.Next(0, 20));
            clearing.Kill();
            var fields = clearing.Lines.First(l => l.StartsWith("FIELDS "))["FIELDS ".Length..].Split(' ');
            // Fields are judged one by one, so "level=1" beside "coins=9" passes but "level=0"
            // does not. The length is compared first because the indexes into set and defaults
            // rely on it.
            Assert.True(fields.Length == set.Length && fields.Select((f, i) => f == set[i] || f == defaults[i]).All(ok => ok),
                $"start {run}, after a kill: {string.Join(' ', fields)}");
        }
    }

    /// <summary>One run of the fixture process, its output gathered as it comes.</summary>
    private sealed class FixtureRun : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// The output handlers add lines on other threads while the test polls, hence a concurrent
        /// queue.
        /// </summary>
        private readonly ConcurrentQueue<string> lines = new();

        private FixtureRun(Process process)
        {
            this.process = process;
            // Handlers are attached before reading begins, so no early line is missed. Null data
            // marks the end of the stream. The "stderr: " prefix keeps error text from matching
            // filters such as "SENT ".
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lines.Enqueue(e.Data);
                }
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lines.Enqueue("stderr: " + e.Data);
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public IReadOnlyCollection<string> Lines => lines.ToArray();

        public static FixtureRun Start(string mode, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Runs "dotnet exec SyncProcessFixture.dll mode args". ArgumentList passes each entry
            // as one argument, so a path with spaces needs no quoting.
            foreach (var arg in (string[])["exec", Path.Join(AppContext.BaseDirectory, "SyncProcessFixture.dll"), mode, .. args])
            {
                start.ArgumentList.Add(arg);
            }

            return new FixtureRun(Process.Start(start)!);
        }

        public bool WaitFor(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow + RealTimeWait.Limit;
            while (!condition())
            {
                if (DateTime.UtcNow > deadline || process.HasExited)
                {
                    // The condition is asked once more, since it may have come true between the
                    // last check and the exit or the deadline.
                    return condition();
                }

                Thread.Sleep(2);
            }

            return true;
        }

        public void Kill()
        {
            process.Kill(entireProcessTree: true);
            // Without a time limit, WaitForExit also waits for the redirected output to end, so
            // Lines is complete once Kill returns.
            process.WaitForExit();
        }

        /// <summary>Waits for the end; the output, after asserting the run ended well.</summary>
        public string Finish()
        {
            using (this)
            {
                Assert.True(process.WaitForExit(RealTimeWait.Limit), Output());
                // The timed wait can return before the last output lines have been handled; this
                // second call waits for them. The using above disposes the run, so it cannot be
                // used after Finish.
                process.WaitForExit();
                Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{Output()}");
                return Output();
            }
        }

        public string Output() => string.Join("\n", lines);

        public void Dispose()
        {
            // Ends a process that a failed assertion left running. HasExited has to be read before
            // the Process object is disposed.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
        }
    }
}
