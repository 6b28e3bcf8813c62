using TestSupport;

namespace DevServer.Tests;

/// <summary>Dev services over a temp folder on a random loopback port, with a client; both end on dispose.</summary>
public sealed class RunningServices : IDisposable
{
    public RunningServices(TempFolder root, Func<DevServerOptions, DevServerOptions>? configure = null)
    {
        var options = new DevServerOptions { Root = root.Path };
        Services = new DevServices(configure?.Invoke(options) ?? options);
        BaseAddress = Services.Start();
        Client = new HttpClient { BaseAddress = BaseAddress, Timeout = RealTimeWait.Limit };
    }

    public DevServices Services { get; }

    public Uri BaseAddress { get; }

    public HttpClient Client { get; }

    public void Dispose()
    {
        Client.Dispose();
        Services.Dispose();
    }
}
