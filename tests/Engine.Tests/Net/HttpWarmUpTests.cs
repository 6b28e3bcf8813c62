using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class HttpWarmUpTests
{
    [Fact]
    public async Task The_warm_up_exchange_goes_through_the_client_without_any_frame_running()
    {
        // A warm-up that quietly failed would leave the start-up cost in the boot's frames again.
        Assert.True(await HttpWarmUp.Start().WaitAsync(RealTimeWait.Limit));
        Assert.True(await HttpWarmUp.Start().WaitAsync(RealTimeWait.Limit));
    }
}
