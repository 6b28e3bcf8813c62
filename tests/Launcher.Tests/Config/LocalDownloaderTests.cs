using Engine.Logging;
using QUARVEL.HotUpdate;
using TestSupport;

namespace Launcher.Tests.Config;

public class LocalDownloaderTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1024)]
    [InlineData(5000)]
    public void The_whole_body_arrives_on_the_downloaders_own_thread(int length)
    {
        using var fixture = new RolloutFixture();
        using var server = new LoopbackServer();
        var content = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        server.MapBytes("/file.bytes", content);
        var done = new ManualResetEventSlim();
        byte[]? received = null;
        var threadId = 0;

        LocalDownloader.CreateDownload(server.Url("/file.bytes"), bytes =>
        {
            received = bytes;
            threadId = Environment.CurrentManagedThreadId;
            done.Set();
        }, _ => done.Set());

        Assert.True(done.Wait(RealTimeWait.Limit));
        Assert.Equal(content, received);
        Assert.NotEqual(Environment.CurrentManagedThreadId, threadId);
        Assert.Contains("CreateDownload : " + server.Url("/file.bytes"), fixture.App.Logs.Messages);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_download_reports_the_error_message(bool unreachable)
    {
        using var fixture = new RolloutFixture();
        using var server = new LoopbackServer();
        var url = unreachable ? $"http://127.0.0.1:{LoopbackServer.UnusedPort()}/x" : server.Url("/missing");
        var done = new ManualResetEventSlim();
        string? failure = null;
        var succeeded = false;

        LocalDownloader.CreateDownload(url, _ => succeeded = true, message =>
        {
            failure = message;
            done.Set();
        });

        Assert.True(done.Wait(RealTimeWait.Limit));
        Assert.False(succeeded);
        Assert.False(string.IsNullOrEmpty(failure));
        Assert.Contains("下载" + url + "失败:" + failure, fixture.App.Logs.MessagesAt(LogLevel.Info));
    }

    [Fact]
    public void A_throwing_callback_is_logged_instead_of_ending_the_process()
    {
        using var fixture = new RolloutFixture();
        using var server = new LoopbackServer();
        server.MapBytes("/file.bytes", new byte[] { 1, 2, 3 });

        LocalDownloader.CreateDownload(server.Url("/file.bytes"), _ => throw new InvalidOperationException("handler broke"), null);

        Assert.True(SpinWait.SpinUntil(() => fixture.App.Logs.Contains("handler broke"), RealTimeWait.Limit));
        Assert.Contains(fixture.App.Logs.MessagesAt(LogLevel.Error), m => m.StartsWith("LocalDownloader: the callback for", StringComparison.Ordinal));
    }
}
