using System.Reflection;
using DataSync.Tests.MMKV;
using Engine.Logging;
using KeyValueStore;
using Qv.Utils.DataSync;
using Qv.Utils.MMKV;

namespace DataSync.Tests.Store;

/// <summary>
/// A process stopped after any store write of <c>Clear</c> or <c>Reset</c>: every write reaches the files before
/// the store call returns, so the files after the first k writes are what such a stop leaves. The next start
/// must find each field of the record as it was or at its default.
/// </summary>
public sealed class ClearKillTests : IDisposable
{
    private const string Space = "kill";

    private static readonly Dictionary<string, object?> Before = new()
    {
        ["uuid"] = "player-7", ["level"] = 5, ["flag"] = true, ["ratio"] = 2.5, ["speed"] = 3f, ["coins"] = 9L,
    };

    private static readonly Dictionary<string, object?> Defaults = new()
    {
        ["uuid"] = "", ["level"] = 1, ["flag"] = false, ["ratio"] = 0.5, ["speed"] = 0f, ["coins"] = 0L,
    };

    private readonly StoreBridge bridge = new(Profile.Android);

    public void Dispose() => bridge.Dispose();

    [Theory]
    [InlineData("Clear")]
    [InlineData("Reset")]
    public void Stopped_after_any_write_every_field_is_as_it_was_or_at_its_default(string operation)
    {
        var original = bridge.Folder("original");
        MMKVWrapper.Init(original, "");
        var utils = new MmkvUtils<ClearRecord>(Space);
        utils.Set(Before, isUpdate: true);
        utils.Set("extra", "not a field", true);
        var before = Snapshot(original);
        bridge.StandIn!.ClearCalls();

        typeof(MmkvUtils<ClearRecord>).GetMethod(operation)!.Invoke(utils, null);

        var writes = bridge.StandIn.Calls.Where(c => c.Method.StartsWith("Set") || c.Method.StartsWith("Remove")).ToArray();
        Assert.True(writes.Length > 10, string.Join("\n", writes));
        var failures = new List<string>();
        for (var stop = 0; stop <= writes.Length; stop++)
        {
            var folder = bridge.Folder($"{operation}-{stop}");
            Restore(before, folder);
            var store = bridge.StandIn.Store;
            store.Init(folder, "");
            foreach (var write in writes.Take(stop))
            {
                typeof(MmkvHelper).GetMethod(write.Method)!.Invoke(store, write.Arguments.ToArray());
            }

            // The next start: the store opens from its files and the typed store is built anew.
            MMKVWrapper.Init(folder, "");
            var restarted = new MmkvUtils<ClearRecord>(Space);
            foreach (var (field, was) in Before)
            {
                var now = restarted.Get(field);
                if (!Equals(now, was) && !Equals(now, Defaults[field]))
                {
                    failures.Add($"stopped after {stop} of {writes.Length} writes ({writes[stop - 1].Method}): {field} reads {now}");
                }
            }

            Assert.Equal(Before.Keys.Order(), restarted.GetDataAll().Keys.Where(Before.ContainsKey).Order());
        }

        Assert.Empty(failures);

        // Every field is in the key set without its value after some stop; each repair is told with the field's name.
        var repairs = bridge.App.Logs.MessagesAt(LogLevel.Error).Where(line => line.Contains("in the key set without a value")).ToArray();
        Assert.All(Before.Keys, field => Assert.Contains(repairs, line => line.Contains($"'{field}'")));
    }

    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    private static void Restore(Dictionary<string, byte[]> files, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
    }
}
