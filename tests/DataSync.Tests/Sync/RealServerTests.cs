/*
 * Runs the sync against a started player-data server instead of scripted replies. The constructor
 * starts the services on folders under the store's root, and Device sets up a sync on its own
 * store folder with lists that collect its events. Login and Await run frames until a task ends.
 * One test takes two devices through a version conflict, a merge and a deletion; the other logs in
 * with a wrong token.
 */
using DevServer;
using Qv.Utils.DataSync;
using Qv.Utils.MMKV;

namespace DataSync.Tests.Sync;

/// <summary>The sync against the dev services' player-data server, two devices sharing one account.</summary>
public sealed class RealServerTests : IDisposable
{
    private readonly StoreApp store = new();
    private readonly DevServices services;
    private readonly string address;

    public RealServerTests()
    {
        Directory.CreateDirectory(Path.Combine(store.App.Root, "cdn"));
        services = new DevServices(new DevServerOptions
        {
            Root = Path.Combine(store.App.Root, "cdn"),
            PlayerDataPath = Path.Combine(store.App.Root, "server", "playerdata.db"),
        });
        services.Start();
        // The address is read only after Start.
        address = services.PlayerDataAddress!;
    }

    public void Dispose()
    {
        // The services go first, since their database lies under the store's root.
        services.Dispose();
        store.Dispose();
    }

    private bool Until(Func<bool> condition) => store.App.WaitUntil(condition);

    private T Await<T>(Task<T> task)
    {
        Assert.True(Until(() => task.IsCompleted), "the task did not end");
        // GetResult rethrows a fault of the task, so a failed request fails the test here.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>A device: its own store folder and a sync over it.</summary>
    private (DataSync<GameUser> Sync, List<Response<Dictionary<string, object?>>> Taken, List<Response<object>> Logins) Device(string name)
    {
        // The wrapper is pointed at the device's folder before the instance is created. Both login
        // events go into one list, where the code tells them apart.
        MMKVWrapper.Init(Path.Combine(store.App.Root, name), "");
        var sync = DataSync<GameUser>.NewInstance();
        var taken = new List<Response<Dictionary<string, object?>>>();
        var logins = new List<Response<object>>();
        sync.OnUpdateSuccess += taken.Add;
        sync.OnLoginSuccess += logins.Add;
        sync.OnLoginFail += logins.Add;
        sync.Init(4, [address], 100);
        return (sync, taken, logins);
    }

    private void Login(DataSync<GameUser> sync, params (string Key, string Value)[] ids)
    {
        var done = sync.LoginAsync(ids.ToDictionary(id => id.Key, id => (object?)id.Value));
        Assert.True(Until(() => done.IsCompleted));
        done.GetAwaiter().GetResult();
    }

    [Fact]
    public void Login_flushes_a_version_conflict_its_merge_and_a_deletion_against_the_real_server()
    {
        var (first, firstTaken, firstLogins) = Device("phone");
        Login(first, ("deviceId", "phone"), ("googleId", "g-1"));
        Assert.Equal(2001, Assert.Single(firstLogins).Code);
        first.Update("coins", 10L);
        Assert.True(Until(() => firstTaken.Count == 1));
        first.Update("coins", 20L);
        // Waiting between the two updates makes them two flushes. Each raises the counter by one,
        // hence opVersion 2.
        Assert.True(Until(() => firstTaken.Count == 2));
        Assert.Equal(2L, first.GetLong("opVersion", 0));
        var uuid = first.GetString("uuid", null);
        // The phone stops sending, so the server's record stays at coins 20 while the tablet
        // works.
        first.Start(false);

        var (second, secondTaken, secondLogins) = Device("tablet");
        Dictionary<string, object?>? serverSide = null;
        Response<object>? merged = null;
        // Subscribed before the login, which switches flushing on. The next flush of the tablet
        // can then already meet the conflict.
        second.OnUpdateCrash += async (server, local) =>
        {
            // The game keeps the server's data and tells the server it continues from there.
            serverSide = server;
            second.Save(server!);
            merged = await second.MergeVersionAsync(second.GetAll());
        };
        Login(second, ("deviceId", "tablet"), ("googleId", "g-1"));
        // The shared googleId leads to the phone's account. The tablet's own counter is behind the
        // server's, so the code is 3010.
        Assert.Equal(3010, Assert.Single(secondLogins).Code);
        Assert.Equal(uuid, second.GetString("uuid", null));
        second.Update("coins", 5L);
        Assert.True(Until(() => merged != null));

        Assert.Equal(20L, serverSide!["coins"]);
        Assert.Equal(2000, merged!.Code);
        Assert.Equal(20L, second.GetLong("coins", 0));
        second.Update("coins", 25L);
        Assert.True(Until(() => secondTaken.Count == 1));
        // The first accepted flush carries 25, so the conflicting one with coins 5 raised no
        // success event.
        Assert.Equal(25L, secondTaken[0].Result!["coins"]);

        var deleted = Await(second.DeleteUser());
        Assert.Equal(2000, deleted.Code);
        Assert.Equal("", second.GetString("uuid", null));
        // After the deletion the same device id gets a new account with another uuid.
        Login(second, ("deviceId", "tablet"));
        Assert.Equal(2001, secondLogins[^1].Code);
        Assert.NotEqual(uuid, second.GetString("uuid", null));
        Assert.False(string.IsNullOrEmpty(second.GetString("playerId", null)));
    }

    [Fact]
    public void A_wrong_token_is_a_failed_login()
    {
        DataSyncSettings.Set(DataSyncSettings.TokenName, "WrongTokenWrongToken1");
        try
        {
            var (sync, _, logins) = Device("phone");
            Login(sync, ("deviceId", "phone"));

            Assert.Equal(1, Assert.Single(logins).Code);
            Assert.Contains("401", logins[0].Message);
        }
        finally
        {
            // The settings are static, so the wrong token would otherwise carry over into later
            // tests.
            DataSyncSettings.Reset();
        }
    }
}
