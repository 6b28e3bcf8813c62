using Qv.Utils.MMKV;
using TestSupport;

namespace DataSync.Tests;

/// <summary>A fresh engine with the key-value store opened in a folder of its own, for one test.</summary>
public sealed class StoreApp : IDisposable
{
    public StoreApp()
    {
        App = new TestApp();
        StoreFolder = Path.Combine(App.Root, "store");
        Reopen();
    }

    public TestApp App { get; }

    public string StoreFolder { get; }

    /// <summary>Opens the store again from its files, as the next start of the app does.</summary>
    public void Reopen() => MMKVWrapper.Init(StoreFolder, "");

    public void Dispose() => App.Dispose();
}
