using Qv.Utils.MMKV;

namespace Qv.Utils.DataSync;

/// <summary>
/// The key set of one space ("data_sync_" + space + "_store": every key that holds a value) and its
/// upload list ("data_sync_" + space + "_todo": keys changed for upload, oldest first, repeats allowed).
/// The upload list is always rewritten with one store call, so a process killed at any moment leaves
/// either the old list or the new one.
/// </summary>
public class KeysManger<T> where T : new()
{
    /// <summary>Length of the upload list from which <see cref="ShrinkUpdate"/> may compact it.</summary>
    public const int MIN_UPDATE_COUNT = 100;

    private string storeKey = "";
    private string updateKey = "";
    private int updateCount;
    private int storeCount;

    public void Init(string space)
    {
        storeKey = "data_sync_" + space + "_store";
        updateKey = "data_sync_" + space + "_todo";
        updateCount = GetAllUpdate().Count;
        storeCount = 0;
    }

    public void StoreAdd(string key)
    {
        if (MmkvCore.SetPut(storeKey, key))
        {
            storeCount++;
        }
    }

    public void StoreAdd(List<string> keys) => storeCount += MmkvCore.SetPut(storeKey, keys);

    public void UpdateAdd(string key)
    {
        MmkvCore.ListPut(updateKey, key);
        updateCount++;
    }

    public void UpdateAdd(List<string> keys)
    {
        MmkvCore.ListPut(updateKey, keys);
        updateCount += keys.Count;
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
        return count;
    }

    public int RemoveUpdateKeyAll()
    {
        var former = updateCount;
        MmkvCore.RemoveKey(updateKey, MmkvStoreType.STRING);
        updateCount = 0;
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
    /// more and few keys were new in this run.
    /// </summary>
    public void ShrinkUpdate()
    {
        if (updateCount < MIN_UPDATE_COUNT || updateCount / 2 < storeCount)
        {
            return;
        }

        WriteUpdate(GetAllUpdate().Distinct(StringComparer.Ordinal).ToList());
    }

    private void WriteUpdate(List<string> keys)
    {
        MmkvCore.Put(updateKey, string.Concat(keys.Select(key => MmkvCore.Separator + key)));
        updateCount = keys.Count;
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
