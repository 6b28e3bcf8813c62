using Engine.Logging;
using QUARVEL.HotUpdate;
using Qv.Utils.DataSync;
using Qv.Utils.MMKV;

namespace GameMain;

/// <summary>
/// The player's data of the sample game: opens the store, counts this launch through the sync, logs in
/// to the player-data server the player names and shows the player id and the counter on the first screen.
/// </summary>
public static class PlayerProgress
{
    public const string LaunchCountKey = "launchCount";

    /// <summary>The version of the game's data layout, sent with the login.</summary>
    public const int DataVersion = 1;

    /// <summary>Milliseconds between flushes while flushing is on.</summary>
    public const int FlushInterval = 1000;

    private static FirstScreenModel? shown;

    // The count this device had before this launch, to settle a conflict with the server's.
    private static long launchesBefore;

    public static void Start(FirstScreenModel model)
    {
        shown = model;
        DataSync<GameUser> sync;
        try
        {
            // The store's default folder; the sample game keeps its data unencrypted.
            MMKVWrapper.Init("", "");
            sync = DataSync<GameUser>.GetInstance();
            var servers = DataSyncSettings.ServerUrls.ToList();
            sync.Init(DataVersion, servers, FlushInterval);
            launchesBefore = sync.GetLong(LaunchCountKey, 0);
            var launches = launchesBefore + 1;
            sync.Update(LaunchCountKey, launches);
            model.Launches = launches;
            Log.Info($"GameMain: launch {launches} of this player");
            if (servers.Count == 0)
            {
                Log.Info("GameMain: no player-data server is set; the launch counter stays on this device");
                model.PlayerId = "(offline)";
                return;
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Error($"GameMain: the player's data cannot be opened: {e.Message}");
            model.PlayerId = "(no store)";
            return;
        }

        model.PlayerId = "(logging in)";
        sync.OnLoginSuccess += OnLoggedIn;
        sync.OnLoginFail += OnLoginFailed;
        sync.OnUpdateSuccess += OnTaken;
        sync.OnUpdateCrash += KeepTheLaterCount;
        _ = LoginAsync(sync);
    }

    private static async Task LoginAsync(DataSync<GameUser> sync)
    {
        try
        {
            await sync.LoginAsync(new Dictionary<string, object?> { ["deviceId"] = HotUpdateManager.getDeviceID() });
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or InvalidCastException)
        {
            Log.Error($"GameMain: the login broke off: {e.Message}");
            Show(m => m.PlayerId = "(login failed)");
        }
    }

    private static void OnLoggedIn(Response<object> reply)
    {
        var playerId = DataSync<GameUser>.GetInstance().GetString("playerId", "") ?? "";
        Log.Info($"GameMain: logged in as player {playerId} ({reply.Code})");
        Show(m => m.PlayerId = playerId);
    }

    private static void OnLoginFailed(Response<object> reply)
    {
        Log.Warning($"GameMain: the login failed ({reply.Code}); the launch counter waits on this device");
        Show(m => m.PlayerId = "(login failed)");
    }

    private static void OnTaken(Response<Dictionary<string, object?>> reply)
    {
        if (reply.Result?.GetValueOrDefault(LaunchCountKey) is long launches)
        {
            Log.Info($"GameMain: the server took launch counter {launches}");
        }
    }

    /// <summary>
    /// The server holds later data (this device's data is older than its account, or gone after a
    /// reinstall): the count goes on from the larger of this device's and the server's, and the merge
    /// keeps this device's record with the game's own keys only, so the sync's fields (ids, data version)
    /// stay out of the account's data.
    /// </summary>
    private static async Task KeepTheLaterCount(Dictionary<string, object?>? server, Dictionary<string, object?> local)
    {
        var sync = DataSync<GameUser>.GetInstance();
        var launches = Math.Max(Count(server), launchesBefore) + 1;
        sync.Update(LaunchCountKey, launches);
        var use = new Dictionary<string, object?>
        {
            ["uuid"] = sync.GetString("uuid", ""),
            ["opVersion"] = sync.GetLong("opVersion", 0),
            [LaunchCountKey] = launches,
        };
        var merged = await sync.MergeVersionAsync(use);
        Log.Info($"GameMain: the server held launch counter {Count(server)}, this device {launchesBefore}: this is launch {launches} ({merged.Code})");
        Show(m => m.Launches = launches);
    }

    private static long Count(Dictionary<string, object?>? data) =>
        data?.GetValueOrDefault(LaunchCountKey) is long count ? count : 0;

    private static void Show(Action<FirstScreenModel> change)
    {
        if (shown != null)
        {
            change(shown);
        }
    }
}
