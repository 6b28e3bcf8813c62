using System.Collections.Concurrent;
using System.Text;
using FaultInjection;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;
using Qv.Utils.DataSync;
using TestSupport;

namespace DataSync.Tests.Sync;

/// <summary>The player's record in these tests.</summary>
public sealed class GameUser : BaseUser
{
    public long coins;
}

/// <summary>
/// A fresh sync over a fresh store, talking to a loopback server whose answers a test scripts per path:
/// each request takes the next scripted answer, and once they run out gets {"code":2000}.
/// </summary>
public sealed class SyncRig : IDisposable
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<Func<HttpContext, Task>>> scripts = new();

    public SyncRig()
    {
        Server = new LoopbackServer();
        foreach (var path in new[] { "/login", "/user", "/merge" })
        {
            Server.Map(path, context => scripts.GetOrAdd(path, _ => new()).TryDequeue(out var answer)
                ? answer(context)
                : Reply(context, """{"code":2000}"""));
        }

        Sync = DataSync<GameUser>.NewInstance();
    }

    public StoreApp Store { get; } = new();

    public TestApp App => Store.App;

    public LoopbackServer Server { get; }

    public DataSync<GameUser> Sync { get; }

    public void Init(int interval = 500, int dataVersion = 3, params string[] baseUrls) =>
        Sync.Init(dataVersion, baseUrls.Length > 0 ? baseUrls.ToList() : [Server.BaseUrl], interval);

    /// <summary>The next request to <paramref name="path"/> gets this JSON with status 200.</summary>
    public void Answer(string path, string json, int status = 200) =>
        Then(path, context => Reply(context, json, status));

    public void Then(string path, Func<HttpContext, Task> answer) => scripts.GetOrAdd(path, _ => new()).Enqueue(answer);

    /// <summary>The next request to <paramref name="path"/> waits for the returned gate before it gets <paramref name="json"/>.</summary>
    public TaskCompletionSource Hold(string path, string json = """{"code":2000}""")
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Then(path, async context =>
        {
            await gate.Task.WaitAsync(context.RequestAborted);
            await Reply(context, json);
        });
        return gate;
    }

    public IReadOnlyList<RecordedRequest> Puts => Server.Requests.Where(r => r.Method == "PUT" && r.Path == "/user").ToArray();

    public static JObject Body(RecordedRequest request) => JObject.Parse(request.BodyText);

    /// <summary>Runs frames of 1/60 s with short real waits until the condition holds (the server runs in real time).</summary>
    public void Until(Func<bool> condition, string what, int seconds = 60) =>
        Assert.True(App.WaitUntil(condition, TimeSpan.FromSeconds(seconds)), what);

    /// <summary>Runs frames covering <paramref name="seconds"/> of frame time, with real waits so answers can arrive.</summary>
    public void RunFor(double seconds)
    {
        for (var frames = (int)Math.Ceiling(seconds * 60); frames > 0; frames--)
        {
            App.Tick();
            Thread.Sleep(1);
        }
    }

    public T Await<T>(Task<T> task)
    {
        Until(() => task.IsCompleted, "the task did not end");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Until(() => task.IsCompleted, "the task did not end");
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        DataSyncSettings.Reset();
        Server.Dispose();
        Store.Dispose();
    }

    private static Task Reply(HttpContext context, string json, int status = 200) =>
        LoopbackServer.WriteAsync(context, Encoding.UTF8.GetBytes(json), status, "application/json");
}
