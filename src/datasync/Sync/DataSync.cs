using System.Globalization;
using Engine.Frames;
using Engine.Logging;
using Newtonsoft.Json.Linq;

namespace Qv.Utils.DataSync;

/// <summary>
/// Keeps the player's data in the typed store of the space "service" and sends its changes to the sync
/// server: <see cref="Update(string, string, UpdateMode)"/> stores and queues, a send loop started by
/// <see cref="Init"/> flushes the queue with one PUT per flush while flushing is on. Login, merge and
/// deletion switch flushing on and off. Main thread only; the loop and every request go on in the frame loop.
/// </summary>
public class DataSync<T> where T : new()
{
    private const string OP_VERSION_KEY = "opVersion";
    private const string UPDATE_PATH = "/user";
    private const string DELETE_PATH = "/user";
    private const int CHECK_INTERVAL = 1000;
    private const string SPACE = "service";
    private const string UUID_KEY = "uuid";
    private const string PLAYER_ID_KEY = "playerId";
    private const string DATA_VERSION_KEY = "dataVersion";
    private const string LAST_UPDATE_TIME_KEY = "lastUpdateTime";
    private const string DEVICE_APPLE_ID_KEY = "idfv";
    private const string DEVICE_GOOGLE_ID_KEY = "deviceId";
    private const string LOGIN_PATH = "/login";
    private const string MERGE_CRASH_PATH = "/merge";

    private static DataSync<T>? _instance;

    private List<string> baseUrls = [];
    private CancellationTokenSource? cts;
    private int dataVersion;
    private MmkvUtils<T>? mmkvUtils;
    private int pos;
    private bool start;
    private int updateInterval;
    private bool updating;
    private bool resettingAndUpdating;

    private DataSync()
    {
    }

    /// <summary>A login reply 2000 (or 3010 when the server's counter is ahead) or 2001; flushing goes on after it.</summary>
    public event Action<Response<object>>? OnLoginSuccess;

    /// <summary>Any other login reply, a failed request (code 1) included.</summary>
    public event Action<Response<object>>? OnLoginFail;

    /// <summary>A login reply 3030: the two account records that the login claims.</summary>
    public event Func<Dictionary<string, object?>, Dictionary<string, object?>, Task>? OnLoginCrash;

    /// <summary>An update reply 2000; its result is the map that was sent. A handler that throws is logged: the values were taken all the same.</summary>
    public event Action<Response<Dictionary<string, object?>>>? OnUpdateSuccess;

    /// <summary>Any other update reply, or a flush that failed (code 1); the values stay queued.</summary>
    public event Action<Response<Dictionary<string, object?>>>? OnUpdateFail;

    /// <summary>An update reply 3010: the server's data and every local value; flushing is off.</summary>
    public event Func<Dictionary<string, object?>?, Dictionary<string, object?>, Task>? OnUpdateCrash;

    public static DataSync<T> GetInstance() => _instance ??= new DataSync<T>();

    /// <summary>Keeps the settings, builds the typed store (the key-value store must be open) and starts the send loop.</summary>
    public void Init(int dataVersion, List<string> baseUrls, int updateInterval)
    {
        ArgumentNullException.ThrowIfNull(baseUrls);
        this.dataVersion = dataVersion;
        this.baseUrls = baseUrls;
        this.updateInterval = updateInterval;
        mmkvUtils = new MmkvUtils<T>(SPACE);
        var plainHttp = DataSyncSettings.PlainHttpHosts;
        Log.Info(plainHttp.Count == 0
            ? "DataSync: plain http only to loopback"
            : $"DataSync: plain http to loopback and to {LogText.Escape(string.Join(", ", plainHttp))} ({DataSyncSettings.PlainHttpHostsName})");
        cts = new CancellationTokenSource();
        _ = SendTask();
    }

    public void Start(bool start) => this.start = start;

    public void Update(string key, string value, UpdateMode mode = UpdateMode.Default) => Store.Set(key, value, IsUpdate(mode));

    public void Update(string key, int value, UpdateMode mode = UpdateMode.Default) => Store.Set(key, value, IsUpdate(mode));

    public void Update(string key, long value, UpdateMode mode = UpdateMode.Default) => Store.Set(key, value, IsUpdate(mode));

    public void Update(string key, float value, UpdateMode mode = UpdateMode.Default) => Store.Set(key, value, IsUpdate(mode));

    public void Update(string key, bool value, UpdateMode mode = UpdateMode.Default) => Store.Set(key, value, IsUpdate(mode));

    public void Update(string key, object? value, UpdateMode mode = UpdateMode.Default) => Store.Set(key, value, IsUpdate(mode));

    public void Update(Dictionary<string, object?> dic, UpdateMode mode = UpdateMode.Default) => Store.Set(dic, IsUpdate(mode));

    /// <summary>Replaces the local data by the map; nothing is queued.</summary>
    public void Save(Dictionary<string, object?> dic)
    {
        Reset();
        Store.Set(dic, false);
    }

    /// <summary>Clears the local data of the space and stores T's defaults again; a flush under way then removes nothing from the queue.</summary>
    public void Reset()
    {
        if (updating)
        {
            resettingAndUpdating = true;
        }

        Store.Reset();
    }

    public object? Get(string key) => Store.Get(key);

    public Dictionary<string, object?> GetAll() => Store.GetDataAll();

    public string? GetString(string key, string? defaultValue) => Store.Get(key, defaultValue);

    public int GetInt(string key, int defaultValue) => Store.Get(key, defaultValue);

    public long GetLong(string key, long defaultValue) => Store.Get(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => Store.Get(key, defaultValue);

    public double GetDouble(string key, double defaultValue) => Store.Get(key, defaultValue);

    public bool GetBool(string key, bool defaultValue) => Store.Get(key, defaultValue);

    /// <summary>
    /// Sends every queued key once with its latest value, unless nothing is queued, a flush is under way or
    /// flushing is off. A reply 2000 takes the sent entries off the queue and is told once, through
    /// <see cref="OnUpdateSuccess"/>, whatever its handlers do. Whatever else goes wrong (no reply, an empty
    /// one, a store that fails, a throwing <see cref="OnUpdateCrash"/> handler) is told through
    /// <see cref="OnUpdateFail"/> with code 1; the values then stay queued.
    /// </summary>
    public async Task FlushAsync()
    {
        if (!CanFlush())
        {
            return;
        }

        updating = true;
        Dictionary<string, object?>? updateData = null;
        try
        {
            var updateCount = GetUpdate(out updateData);
            // A key changed while its entry is on the way is queued again behind it.
            Store.HoldUpdate(updateCount);
            SetUpdateData(updateData);
            Store.Set(OP_VERSION_KEY, (long)updateData[OP_VERSION_KEY]! + 1, false);
            var reply = await PutAsync(UPDATE_PATH, updateData)
                        ?? throw new InvalidDataException("The server's reply to the update was empty.");
            await ProcessUpdateResponse(reply, updateData, updateCount);
        }
        catch (Exception e)
        {
            Log.Error($"DataSync: the flush failed, its values stay queued: {LogText.Escape(e.Message)}");
            Fire(OnUpdateFail, new Response<Dictionary<string, object?>> { Code = Code.CLIENT_ERROR, Message = e.Message, Result = updateData },
                nameof(OnUpdateFail));
        }
        finally
        {
            Store.HoldUpdate(0);
            updating = false;
            resettingAndUpdating = false;
        }
    }

    /// <summary>Logs the player in: stores the map, sends it, stores the account's ids and tells the outcome through the login events.</summary>
    public async Task LoginAsync(Dictionary<string, object?> user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (!user.ContainsKey(DEVICE_APPLE_ID_KEY) && !user.ContainsKey(DEVICE_GOOGLE_ID_KEY))
        {
            throw new ArgumentException("登录必须要device id", nameof(user));
        }

        user[DATA_VERSION_KEY] = dataVersion;
        Store.Set(user, false);
        var reply = await PostAsync(user);
        ProcessLoginResponse(reply ?? throw new InvalidDataException("The server's reply to the login was empty."));
    }

    /// <summary>Keeps the account <paramref name="use"/> and gives up <paramref name="deprecated"/>; a reply 2000 switches flushing on.</summary>
    public Task<Response<object>> MergeAccountAsync(Dictionary<string, object?> use, Dictionary<string, object?> deprecated) =>
        MergeAsync(use, deprecated);

    /// <summary>Settles a version conflict with <paramref name="use"/> as the data to keep; a reply 2000 switches flushing on.</summary>
    public Task<Response<object>> MergeVersionAsync(Dictionary<string, object?> use) => MergeAsync(use, null);

    /// <summary>Switches flushing off and deletes the account on the server; a reply 2000 resets the local data.</summary>
    public async Task<Response<object>> DeleteUser()
    {
        Start(false);
        var body = new Dictionary<string, object?> { [UUID_KEY] = GetString(UUID_KEY, null) };
        var reply = await SendRequestAsync<object>(DELETE_PATH, NetMethod.DELETE, body, null)
                    ?? throw new InvalidDataException("The server's reply to the deletion was empty.");
        if (reply.Code == Code.SUCCESS)
        {
            Reset();
        }

        return reply;
    }

    /// <summary>A fresh instance in place of the current one, for tests.</summary>
    internal static DataSync<T> NewInstance() => _instance = new DataSync<T>();

    private MmkvUtils<T> Store => mmkvUtils ?? throw new InvalidOperationException("DataSync.Init must come first: there is no store before it.");

    private static bool IsUpdate(UpdateMode mode) => mode != UpdateMode.Raw;

    /// <summary>Flushes while flushing is on, every <see cref="updateInterval"/> ms of frame time; looks again once a second while off.</summary>
    private async Task SendTask()
    {
        while (cts is { IsCancellationRequested: false })
        {
            while (start)
            {
                try
                {
                    await FlushAsync();
                }
                catch (Exception e)
                {
                    // A flush tells its own failures; this keeps the loop alive whatever escapes.
                    Log.Error($"DataSync: the flush broke off: {LogText.Escape(e.Message)}");
                }

                await FrameTime.Delay(updateInterval / 1000f);
            }

            await FrameTime.Delay(CHECK_INTERVAL / 1000f);
        }
    }

    private bool CanFlush() => Store.GetUpdateCount() > 0 && !updating && start;

    private int GetUpdate(out Dictionary<string, object?> updateData)
    {
        var updateCount = Store.GetUpdateCount();
        updateData = Store.GetUpdate(Store.GetUpdateKey(updateCount));
        return updateCount;
    }

    private void SetUpdateData(Dictionary<string, object?> data)
    {
        data[UUID_KEY] = GetString(UUID_KEY, null);
        data[OP_VERSION_KEY] = GetLong(OP_VERSION_KEY, 0);
    }

    private Task<Response<Dictionary<string, object?>>?> PutAsync(string path, Dictionary<string, object?> body) =>
        SendRequestAsync<Dictionary<string, object?>>(path, NetMethod.PUT, body, null);

    private async Task ProcessUpdateResponse(Response<Dictionary<string, object?>> response, Dictionary<string, object?> updateData, int updateCount)
    {
        switch (response.Code)
        {
            case Code.SUCCESS:
                if (!resettingAndUpdating)
                {
                    Store.RemoveUpdateKey(updateCount);
                }

                response.Result = updateData;
                Fire(OnUpdateSuccess, response, nameof(OnUpdateSuccess));
                break;
            case Code.VERSION_LOW:
                Start(false);
                if (OnUpdateCrash == null)
                {
                    Log.Error("DataSync: the server holds later data (3010) and no OnUpdateCrash handler settles it; flushing is off.");
                    break;
                }

                // A conflict the game settles is part of its flow, not a failure.
                Log.Info("DataSync: the server holds later data (3010); flushing is off until the game settles it.");
                await OnUpdateCrash(response.Result, GetAll());

                break;
            default:
                Log.Error($"DataSync: the server refused the update ({response.Code}), its values stay queued: {LogText.Escape(response.Message)}");
                response.Result = updateData;
                Store.ShrinkUpdate();
                Fire(OnUpdateFail, response, nameof(OnUpdateFail));
                break;
        }
    }

    /// <summary>
    /// A throwing handler is logged: a failure handler must not take the next flush with it, and a success
    /// stays one, since the server took the values and they left the queue.
    /// </summary>
    private static void Fire(Action<Response<Dictionary<string, object?>>>? handlers, Response<Dictionary<string, object?>> response, string name)
    {
        try
        {
            handlers?.Invoke(response);
        }
        catch (Exception e)
        {
            Log.Error($"DataSync: a handler of {name} failed: {LogText.Escape(e.Message)}");
        }
    }

    /// <summary>The request gateway: the base addresses in turn, every failure on the way as a reply with code 1.</summary>
    private async Task<Response<R>?> SendRequestAsync<R>(string path, string method, Dictionary<string, object?>? body, Dictionary<string, object?>? param)
    {
        var i = pos;
        pos = unchecked(pos + 1);
        try
        {
            if (baseUrls.Count == 0)
            {
                throw new InvalidOperationException("The sync has no server address.");
            }

            var url = baseUrls[(int)((uint)i % (uint)baseUrls.Count)] + path;
            return await NetUtils.SendAsync<R>(url, method, body, param);
        }
        catch (Exception e)
        {
            Log.Error($"DataSync: {method} {LogText.Escape(path)} failed: {LogText.Escape(e.Message)}");
            return new Response<R> { Code = Code.CLIENT_ERROR, Message = e.Message };
        }
    }

    private Task<Response<object>?> PostAsync(Dictionary<string, object?> user) =>
        SendRequestAsync<object>(LOGIN_PATH, NetMethod.POST, user, null);

    private void ProcessLoginResponse(Response<object> response)
    {
        if (response.Code == Code.ACCOUNT_CRASH)
        {
            var accounts = ToMapList(response.Result);
            if (OnLoginCrash != null)
            {
                _ = OnLoginCrash(accounts[0], accounts[1]);
            }

            return;
        }

        response.Result = ToMap(response.Result);
        switch (response.Code)
        {
            case Code.SUCCESS:
                ProcessLoginSuccess(response);
                break;
            case Code.NEW_USER:
                ProcessNewUser(response);
                break;
            default:
                OnLoginFail?.Invoke(response);
                break;
        }
    }

    private void ProcessLoginSuccess(Response<object> response)
    {
        CheckIds(response);
        var loginUser = (Dictionary<string, object?>)response.Result!;
        var serverVersion = loginUser.TryGetValue(OP_VERSION_KEY, out var version) && version is long counter
            ? counter
            : throw new InvalidDataException("The login reply's account has no integer \"opVersion\".");
        if (Store.Get(OP_VERSION_KEY, 0L) < serverVersion)
        {
            response.Code = Code.VERSION_LOW;
        }

        SetId(loginUser);
        OnLoginSuccess?.Invoke(response);
        Start(true);
    }

    private void ProcessNewUser(Response<object> response)
    {
        CheckIds(response);
        SetId((Dictionary<string, object?>)response.Result!);
        OnLoginSuccess?.Invoke(response);
        Start(true);
    }

    /// <summary>An account without both ids cannot be synced: the login fails like any reply it cannot read, nothing is stored.</summary>
    private static void CheckIds(Response<object> response)
    {
        // A server may give the ids as numbers; they are stored as the keys' recorded type.
        static bool Given(Dictionary<string, object?> account, string key) =>
            account.GetValueOrDefault(key) is string or long && Convert.ToString(account[key], CultureInfo.InvariantCulture) is { Length: > 0 };

        if (response.Result is not Dictionary<string, object?> account || !Given(account, UUID_KEY) || !Given(account, PLAYER_ID_KEY))
        {
            throw new InvalidDataException($"The login reply {response.Code} has no \"uuid\" and \"playerId\".");
        }
    }

    private void SetId(Dictionary<string, object?> loginUser)
    {
        Store.Set(UUID_KEY, loginUser[UUID_KEY], false);
        Store.Set(PLAYER_ID_KEY, loginUser[PLAYER_ID_KEY], false);
    }

    private async Task<Response<object>> MergeAsync(Dictionary<string, object?> use, Dictionary<string, object?>? deprecated)
    {
        var body = new Dictionary<string, object?> { ["use"] = use, ["deprecated"] = deprecated };
        var reply = await SendRequestAsync<object>(MERGE_CRASH_PATH, NetMethod.PUT, body, null)
                    ?? throw new InvalidDataException("The server's reply to the merge was empty.");
        if (reply.Code == Code.SUCCESS)
        {
            Start(true);
        }

        return reply;
    }

    private static Dictionary<string, object?>? ToMap(object? result) => result switch
    {
        null => null,
        JObject account => account.ToObject<Dictionary<string, object?>>(),
        _ => throw new InvalidDataException($"The login reply's result is not a JSON object but {result.GetType().Name}."),
    };

    private static List<Dictionary<string, object?>> ToMapList(object? result) => result is JArray accounts
        ? accounts.Select(account => ToMap(account) ?? throw new InvalidDataException("A clashing account of the login reply is null.")).ToList()
        : throw new InvalidDataException("The login reply 3030 does not hold a JSON array of accounts.");
}
