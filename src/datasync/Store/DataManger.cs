using Qv.Utils.MMKV;

namespace Qv.Utils.DataSync;

/// <summary>The values of one space, each under "data_sync_" + space + "_data_" + key.</summary>
public class DataManger<T> where T : new()
{
    private string dataKey = "";

    public void Init(string space) => dataKey = "data_sync_" + space + "_data_";

    public void Set(string key, string value) => MmkvCore.Put(dataKey + key, value);

    public void Set(string key, int value) => MmkvCore.Put(dataKey + key, value);

    public void Set(string key, long value) => MmkvCore.Put(dataKey + key, value);

    public void Set(string key, float value) => MmkvCore.Put(dataKey + key, value);

    public void Set(string key, double value) => MmkvCore.Put(dataKey + key, value);

    public void Set(string key, bool value) => MmkvCore.Put(dataKey + key, value);

    public string? Get(string key, string? defaultValue) => MmkvCore.Get(dataKey + key, defaultValue!);

    public int Get(string key, int defaultValue) => MmkvCore.Get(dataKey + key, defaultValue);

    public long Get(string key, long defaultValue) => MmkvCore.Get(dataKey + key, defaultValue);

    public float Get(string key, float defaultValue) => MmkvCore.Get(dataKey + key, defaultValue);

    public double Get(string key, double defaultValue) => MmkvCore.Get(dataKey + key, defaultValue);

    public bool Get(string key, bool defaultValue) => MmkvCore.Get(dataKey + key, defaultValue);

    /// <summary>Whether <paramref name="key"/> has a value in the store, of any type.</summary>
    internal bool Contains(string key) => MMKVWrapper.ContainsKey(dataKey + key) == 1;

    /// <summary>Removes the value of <paramref name="key"/>; <paramref name="type"/> is the store's name of its type.</summary>
    public void RemoveKey(string key, string type) => MmkvCore.RemoveKey(dataKey + key, type);
}
