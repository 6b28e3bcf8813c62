using Qv.Utils.MMKV;

namespace Qv.Utils.DataSync;

/// <summary>
/// The key set of one space ("data_sync_" + space + "_store": every key that holds a value) and its
/// upload list ("data_sync_" + space + "_todo": keys changed for upload, oldest first). A key already
/// waiting is not added again, since a flush sends each key's latest value: the list stays as long as the
/// number of distinct keys changed, however often they change while flushing is off. Only while a flush
/// has the list's first entries on the way is a change of one of their keys added behind them, so that
/// it outlives their removal. The upload list is always rewritten with one store call, so a process
/// killed at any moment leaves either the old list or the new one.
/// </summary>
public class KeysManger<T> where T : new()
{
    /// <summary>Length of the upload list from which <see cref="ShrinkUpdate"/> may compact it.</summary>
    public const int MIN_UPDATE_COUNT = 100;

    private string storeKey = "";
    private string updateKey = "";
    private int updateCount;
    private int storeCount;

    // The first entries of the upload list that a flush under way has sent; they leave the list when it succeeds.
    private int heldCount;

    public void Init(string space)
    {
        storeKey = "data_sync_" + space + "_store";
        updateKey = "data_sync_" + space + "_todo";
        updateCount = GetAllUpdate().Count;
        storeCount = 0;
        heldCount = 0;
    }

    public void StoreAdd(string key)
    {
        if (MmkvCore.SetPut(storeKey, key))
        {
            storeCount++;
        }
    }

    public void StoreAdd(List<string> keys) => storeCount += MmkvCore.SetPut(storeKey, keys);

    /// <summary>Queues <paramref name="key"/> unless it already waits behind the entries a flush holds.</summary>
    public void UpdateAdd(string key) => UpdateAdd([key]);

    /// <summary>Queues each key that does not wait yet, with one write (none when every key waits).</summary>
    public void UpdateAdd(List<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var stored = MmkvCore.Get(updateKey, "");
        // Entries held by a flush under way do not count as waiting: they leave the list when it succeeds.
        var waitingFrom = heldCount == 0 ? 0 : MmkvCore.FindIndex(stored, MmkvCore.Separator, heldCount + 1);
        if (waitingFrom < 0)
        {
            waitingFrom = stored.Length;
        }

        var list = stored;
        var added = 0;
        foreach (var key in keys)
        {
            if (!Waits(list.AsSpan(waitingFrom), key))
            {
                list += MmkvCore.Separator + key;
                added++;
            }
        }

        if (added == 0)
        {
            return;
        }

        MmkvCore.Put(updateKey, list);
        updateCount += added;
    }

    /// <summary>
    /// The first <paramref name="count"/> entries are on the way with a flush (0 when it ends): a change of
    /// their keys is queued again behind them.
    /// </summary>
    internal void HoldUpdate(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        heldCount = Math.Min(count, updateCount);
    }

    public HashSet<string> GetStoreAll() => MmkvCore.SetGet(storeKey);

    public List<string> GetAllUpdate() => MmkvCore.ListGet(updateKey);

    /// <summary>The first <paramref name="count"/> entries of the upload list.</summary>
    public List<string> GetUpdate(int count)
    {
        var all = GetAllUpdate();
        CheckCount(count, all.Count);
        return all.GetRange(0, count);
    }

    public int GetStoreCount() => storeCount;

    public int GetUpdateCount() => updateCount;

    /// <summary>Drops the first <paramref name="count"/> entries of the upload list in one write.</summary>
    public int RemoveUpdateKey(int count)
    {
        var all = GetAllUpdate();
        CheckCount(count, all.Count);
        var rest = all.GetRange(count, all.Count - count);
        WriteUpdate(rest);
        heldCount = Math.Max(0, heldCount - count);
        return count;
    }

    public int RemoveUpdateKeyAll()
    {
        var former = updateCount;
        MmkvCore.RemoveKey(updateKey, MmkvStoreType.STRING);
        updateCount = 0;
        heldCount = 0;
        return former;
    }

    public int RemoveStoreKeyAll()
    {
        var former = storeCount;
        MmkvCore.RemoveKey(storeKey, MmkvStoreType.STRING);
        storeCount = 0;
        return former;
    }

    /// <summary>
    /// Keeps the first occurrence of each key once the list holds <see cref="MIN_UPDATE_COUNT"/> entries or
    /// more and few keys were new in this run: a list an earlier version left with repeats, or one that
    /// grew while flushes failed with changes on the way.
    /// </summary>
    public void ShrinkUpdate()
    {
        if (updateCount < MIN_UPDATE_COUNT || updateCount / 2 < storeCount)
        {
            return;
        }

        WriteUpdate(GetAllUpdate().Distinct(StringComparer.Ordinal).ToList());
        heldCount = 0;
    }

    private void WriteUpdate(List<string> keys)
    {
        MmkvCore.Put(updateKey, string.Concat(keys.Select(key => MmkvCore.Separator + key)));
        updateCount = keys.Count;
    }

    /// <summary>Whether the list text holds the entry <paramref name="key"/>; every ",0" in it starts an entry, since keys hold none.</summary>
    private static bool Waits(ReadOnlySpan<char> list, string key)
    {
        var entry = MmkvCore.Separator + key;
        return list.EndsWith(entry, StringComparison.Ordinal) || list.IndexOf(entry + MmkvCore.Separator, StringComparison.Ordinal) >= 0;
    }

    private static void CheckCount(int count, int available)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > available)
        {
            throw new ArgumentException($"The upload list holds {available} entries, fewer than {count}.", nameof(count));
        }
    }
}
