/*
 * Puts MmkvHelper behind the benchmark's interface: the constructor creates and initialises a
 * store in the given folder, the other members forward to it unchanged, and disposing this object
 * disposes that store.
 */
using KeyValueStore;

namespace Store.Bench;

internal sealed class DeviceStore : IBenchStore
{
    private readonly MmkvHelper store;

    public DeviceStore(string folder, string cryptKey)
    {
        store = new MmkvHelper(folder);
        store.Init(folder, cryptKey);
    }

    public void SetInt(string key, int value) => store.SetInt(key, value);

    public int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);

    public void SetString(string key, string value) => store.SetString(key, value);

    public string GetString(string key, string defaultValue) => store.GetString(key, defaultValue);

    public void Dispose() => store.Dispose();
}
