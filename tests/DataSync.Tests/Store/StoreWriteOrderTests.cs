using DataSync.Tests.MMKV;
using Device.StandIns;
using Qv.Utils.DataSync;
using Qv.Utils.MMKV;

namespace DataSync.Tests.Store;

/// <summary>What reaches the device's store class, in order: a process killed between two calls must leave
/// no key in the key set without its type and never lose the upload list.</summary>
public sealed class StoreWriteOrderTests : IDisposable
{
    private const string TypeKey = "data_sync_w_type_coins";
    private const string StoreKey = "data_sync_w_store";
    private const string UpdateKey = "data_sync_w_todo";

    private readonly StoreBridge bridge = new(Profile.Android);

    /// <summary>
    /// The store has to be open before a test builds its first MmkvUtils.
    /// </summary>
    public StoreWriteOrderTests() => MMKVWrapper.Init(bridge.Folder(), "");

    public void Dispose() => bridge.Dispose();

    /// <summary>
    /// With no fields, construction has no defaults to store.
    /// </summary>
    public sealed class Empty
    {
    }

    private IReadOnlyList<NativeCall> Writes(string key) =>
        bridge.StandIn!.Calls.Where(c => c.Method.StartsWith("Set") || c.Method.StartsWith("Remove"))
            .Where(c => c.Arguments[0] as string == key).ToArray();

    /// <summary>
    /// Gives -1 when the key was not written, which would pass as "earlier", so the test checks for
    /// &gt;= 0 first.
    /// </summary>
    private int FirstWrite(string key) => bridge.StandIn!.Calls.ToList().FindIndex(c =>
        (c.Method.StartsWith("Set") || c.Method.StartsWith("Remove")) && c.Arguments[0] as string == key);

    [Fact]
    public void A_new_key_gets_its_type_code_before_it_joins_the_key_set()
    {
        var utils = new MmkvUtils<Empty>("w");
        bridge.StandIn!.ClearCalls();

        utils.Set("coins", 5L, true);

        Assert.True(FirstWrite(TypeKey) >= 0);
        Assert.True(FirstWrite(TypeKey) < FirstWrite(StoreKey), string.Join("\n", bridge.StandIn.Calls));
        // The upload entry comes last, so a queued key already has its type and its place in the
        // key set.
        Assert.True(FirstWrite(StoreKey) < FirstWrite(UpdateKey));
    }

    [Fact]
    public void The_upload_list_is_rewritten_with_one_call()
    {
        var utils = new MmkvUtils<Empty>("w");
        utils.Set("coins", 1L, true);
        // 120 repeats, as an earlier version queued them.
        MmkvCore.Put(UpdateKey, string.Concat(Enumerable.Repeat(",0coins", 120)));

        var restarted = new MmkvUtils<Empty>("w");
        bridge.StandIn!.ClearCalls();
        restarted.ShrinkUpdate();
        restarted.Set("gems", 1L, true);
        restarted.RemoveUpdateKey(1);

        var writes = Writes(UpdateKey);
        // One write each for the compaction, the new key and the removal: ",0coins", then both
        // keys, then ",0gems". Removing and setting again would leave a moment without a list.
        Assert.Equal(["SetString", "SetString", "SetString"], writes.Select(c => c.Method));
        Assert.Equal(",0coins", writes[0].Argument<string>(1));
        Assert.Equal(",0gems", writes[2].Argument<string>(1));
    }
}
