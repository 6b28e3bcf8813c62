using System.Reflection;
using TestSupport;

namespace KeyValueStore.Tests;

// The backup's newest snapshot may still be flushing when the store is closed; a failure of that flush must be
// told like any other. No fault injection reaches that one flush alone, so the test puts a failed flush in its place.
public sealed class StoreCloseFlushFaultTests : IDisposable
{
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
    private readonly TestApp app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_backup_flush_that_fails_while_the_store_closes_is_told()
    {
        var folder = Path.Combine(app.Root, "store");
        var store = new MmkvHelper(folder, StoreContent.FastKeys(slack: 4096));
        store.Init(folder, "");
        for (var n = 0; Backup(store) == null; n++)
        {
            store.SetString("k" + (n % 5), new string('x', 500 + n));
        }

        var backup = Backup(store)!;
        var last = typeof(BackupFile).GetField("last", Private)!;
        var slot = last.GetValue(backup)!;
        // Still running when the store closes, as a flush to a slow disk is.
        var failed = Task.Run(async () =>
        {
            await Task.Delay(200);
            throw new IOException("the disk failed");
        });
        last.SetValue(backup, Activator.CreateInstance(slot.GetType(), 96L, 200L, failed));
        store.Dispose();

        Assert.Contains(app.Logs.Entries, e => e.Message.Contains("could not be flushed to disk (the disk failed)"));
    }

    private static BackupFile? Backup(MmkvHelper store)
    {
        var main = typeof(MmkvHelper).GetField("main", Private)!.GetValue(store)!;
        return (BackupFile?)typeof(LogStore).GetField("backup", Private)!.GetValue(main);
    }
}
