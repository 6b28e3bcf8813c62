using TestSupport;

namespace DataSync.Tests;

/// <summary>A fresh engine with the key-value store opened in its own folder, for one test.</summary>
public sealed class StoreApp : IDisposable
{
    public StoreApp()
    {
        App = new TestApp();
        StoreFolder = Path.Combine(App.Root, "store");
        Qv.Utils.DataSync.MmkvCore.ClearForTests();
    }

    public TestApp App { get; }

    public string StoreFolder { get; }

    public void Dispose() => App.Dispose();
}
