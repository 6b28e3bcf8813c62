using QUARVEL.Tools.Wrapper;

namespace SdkBridge.Tests.Sdk;

public sealed class AdFlowTests : IDisposable
{
    private const string Obj = SdkDevice.ListenerName;
    private readonly SdkDevice device = new();

    public AdFlowTests()
    {
        var l = device.Listener;
        QVSDK.setAdFetchCallBack(Obj, l.OnAdFetched, l.OnAdFetchFailed);
        QVSDK.setAdShowCloseClickCallBack(Obj, l.OnAdShown, l.OnAdClosed, l.OnAdClicked);
        QVSDK.setRewardVedioCallBack(Obj, l.OnRewardFinished, l.OnRewardInterrupted);
    }

    public void Dispose() => device.Dispose();

    private void AssertOnMainThread() =>
        Assert.All(device.Listener.Callbacks, c => Assert.Equal(Environment.CurrentManagedThreadId, c.ThreadId));

    [Fact]
    public void An_interstitial_is_fetched_shown_and_closed_with_its_callbacks_on_the_main_thread()
    {
        Assert.Equal(0, QVSDK.isCanShowInterstitial());
        Assert.Equal("", QVSDK.showInterstitial());

        QVSDK.initInterstitial(["inter-main", "inter-backup"], 2);
        Assert.Equal(new[] { "OnAdFetched(interstitial)" }, device.WaitForCallbacks(1).Select(c => c.ToString()));
        Assert.Equal(1, QVSDK.isCanShowInterstitial());

        Assert.Equal("inter-main", QVSDK.showInterstitial());
        Assert.Empty(device.Listener.Callbacks.Skip(1));

        Assert.Equal(new[] { "OnAdFetched(interstitial)", "OnAdShown()", "OnAdClosed()", "OnAdFetched(interstitial)" },
            device.WaitForCallbacks(4).Select(c => c.ToString()));
        AssertOnMainThread();
    }

    [Theory]
    [InlineData(true, false, "OnRewardFinished")]
    [InlineData(false, false, "OnRewardInterrupted")]
    [InlineData(true, true, "OnRewardFinished")]
    public void A_rewarded_video_reports_whether_it_was_watched_to_the_end(bool finishes, bool clicks, string outcome)
    {
        device.Sdk.RewardedVideoFinishes = finishes;
        device.Sdk.UserClicksAds = clicks;
        QVSDK.initRewardVideoGroup(["rv-1"], 1);
        device.WaitForCallbacks(1);

        QVSDK.showRewardVideoGroup("revive");

        var expected = new List<string> { "OnAdFetched(rewardvideo)", "OnAdShown()" };
        if (clicks)
        {
            expected.Add("OnAdClicked()");
        }

        expected.AddRange([$"{outcome}(revive)", "OnAdClosed()", "OnAdFetched(rewardvideo)"]);
        Assert.Equal(expected, device.WaitForCallbacks(expected.Count).Select(c => c.ToString()));
        AssertOnMainThread();
    }

    [Fact]
    public void Without_fill_the_fetch_fails_and_nothing_can_be_shown()
    {
        device.Sdk.AdsFill = false;

        QVSDK.initInterstitial(["inter-main"], 1);
        QVSDK.showInterstitial();
        QVSDK.showRewardVideo();

        Assert.Equal(new[] { "OnAdFetchFailed(interstitial)" }, device.WaitForCallbacks(1).Select(c => c.ToString()));
        device.App.RunFrames(3);
        Assert.Single(device.Listener.Callbacks);
        Assert.Equal(0, QVSDK.isCanShowInterstitial());
    }

    [Theory]
    [InlineData(true, 1, new[] { "OnBannerShown()", "OnBannerShown()" })]
    [InlineData(true, 0, new[] { "OnBannerShown()" })]
    [InlineData(false, 1, new[] { "OnBannerFailed()", "OnBannerFailed()" })]
    public void A_banner_shows_itself_when_asked_to_and_again_on_show(bool fills, int autoShow, string[] expected)
    {
        device.Sdk.AdsFill = fills;
        QVSDK.setBannerShowCallBack(Obj, device.Listener.OnBannerShown);
        QVSDK.setBannerFailedCallBack(Obj, device.Listener.OnBannerFailed);

        QVSDK.initBanner(["banner-1"], 1, 1, autoShow);
        QVSDK.showBanner();

        Assert.Equal(expected, device.WaitForCallbacks(expected.Length).Select(c => c.ToString()));
        Assert.Equal(fills, QVSDK.ifSucFetchBanner());
        AssertOnMainThread();
    }

    [Fact]
    public void Any_thread_may_call_the_sdk_and_its_answers_still_arrive_on_the_main_thread()
    {
        Exception? failure = null;
        var worker = new Thread(() => failure = Record.Exception(() =>
        {
            QVSDK.initInterstitial(["inter-main"], 1);
            QVSDK.showInterstitial();
        }));
        worker.Start();
        worker.Join();

        Assert.Null(failure);
        Assert.All(device.Sdk.CallsTo("iIWA").Concat(device.Sdk.CallsTo("shIWA")), c => Assert.Equal(worker.ManagedThreadId, c.ThreadId));
        Assert.Equal(new[] { "OnAdFetched(interstitial)", "OnAdShown()", "OnAdClosed()", "OnAdFetched(interstitial)" },
            device.WaitForCallbacks(4).Select(c => c.ToString()));
        AssertOnMainThread();
    }
}
