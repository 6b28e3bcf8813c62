namespace Device.Sdk;

// Ads: set-ups fetch at once (fetched or failed, as AdsFill says); a show of a fetched ad answers shown,
// clicked when UserClicksAds, the rewarded video's outcome, closed, and then the next fetch.
public sealed partial class QVSDKStandIn
{
    public const string InterstitialAdType = "interstitial";
    public const string RewardVideoAdType = "rewardvideo";

    // Callback kinds of the ads, as the SDK numbers them.
    private const int AdShown = 6, AdClosed = 7, RewardFinished = 10, RewardInterrupted = 11, AdClicked = 50,
        AdFetchFailed = 53, AdFetched = 54, BannerShown = 67, BannerFailed = 70;

    private readonly object adLock = new();
    private readonly Dictionary<string, string[]> loadedAds = new(StringComparer.Ordinal);
    private volatile bool bannerLoaded;

    /// <summary>Whether ad fetches succeed (default) or fail.</summary>
    public bool AdsFill { get; set; } = true;

    /// <summary>Whether the user clicks each ad shown before closing it.</summary>
    public bool UserClicksAds { get; set; }

    /// <summary>Whether a rewarded video is watched to the end (default) or interrupted.</summary>
    public bool RewardedVideoFinishes { get; set; } = true;

    private void DefineAdMethods()
    {
        foreach (var variant in new[] { "iIWA", "iIG", "iISG" })
        {
            On(variant, (string[] adunits) => Fetch(variant, InterstitialAdType, adunits));
        }

        foreach (var variant in new[] { "iRVWA", "iRVG", "iRVSG" })
        {
            On(variant, (string[] adunits) => Fetch(variant, RewardVideoAdType, adunits));
        }

        On("iCSIWA", () => Ready("iIWA"));
        On("iCSIG", () => Ready("iIG"));
        On("iCSIG", (string placement) => Ready("iIG"));
        On("iCSISG", () => Ready("iISG"));
        On("iCSIWAI", (int seconds) => Ready("iIWA"));
        On("iCSIGI", (int seconds) => Ready("iIG"));
        On("iCSIGI", (int seconds, string placement) => Ready("iIG"));
        On("iCSISGI", (int seconds) => Ready("iISG"));
        On("shIWA", () => ShowInterstitial("iIWA"));
        On("shIG", () => ShowInterstitial("iIG"));
        On("shIG", (string placement) => ShowInterstitial("iIG"));
        On("shISG", () => ShowInterstitial("iISG"));
        On("shIWAI", (int seconds) => ShowInterstitial("iIWA"));
        On("shIGI", (int seconds) => ShowInterstitial("iIG"));
        On("shIGI", (int seconds, string placement) => ShowInterstitial("iIG"));
        On("shISGI", (int seconds) => ShowInterstitial("iISG"));

        On("iCSRVWA", () => Ready("iRVWA"));
        On("iCSRVG", () => Ready("iRVG"));
        On("iCSRVG", (string placement) => Ready("iRVG"));
        On("iCSRVSG", () => Ready("iRVSG"));
        On("shRVWA", () => ShowRewardVideo("iRVWA", RewardVideoAdType));
        On("shRVG", () => ShowRewardVideo("iRVG", RewardVideoAdType));
        On("shRVG", (string placement) => ShowRewardVideo("iRVG", placement));
        On("shRVSG", () => ShowRewardVideo("iRVSG", RewardVideoAdType));

        On("iB", (string[] adunits, int count, int isBottom, int isAutoShow) => LoadBanner(isAutoShow));
        On("iBNav", (string[] adunits, int count, int isBottom, int isAutoShow) => LoadBanner(isAutoShow));
        On("iSFB", () => bannerLoaded ? 1 : 0);
        On("shB", () => Answer(bannerLoaded ? BannerShown : BannerFailed, string.Empty));
        On("rvB", () => { bannerLoaded = false; });
        On("gBHPx", () => bannerLoaded ? 150 : 0);
    }

    private void Fetch(string variant, string adType, string[] adunits)
    {
        lock (adLock)
        {
            if (AdsFill && adunits is { Length: > 0 })
            {
                loadedAds[variant] = adunits;
                Answer(AdFetched, adType);
            }
            else
            {
                loadedAds.Remove(variant);
                Answer(AdFetchFailed, adType);
            }
        }
    }

    private int Ready(string variant)
    {
        lock (adLock)
        {
            return loadedAds.ContainsKey(variant) ? 1 : 0;
        }
    }

    /// <summary>The ad unit shown, or an empty text when none was fetched.</summary>
    private string ShowInterstitial(string variant)
    {
        lock (adLock)
        {
            if (!loadedAds.TryGetValue(variant, out var adunits))
            {
                return string.Empty;
            }

            ShowAndClose(InterstitialAdType, outcome: null);
            Answer(AdFetched, InterstitialAdType);
            return adunits[0];
        }
    }

    private void ShowRewardVideo(string variant, string videoTag)
    {
        lock (adLock)
        {
            if (loadedAds.ContainsKey(variant))
            {
                ShowAndClose(RewardVideoAdType, (RewardedVideoFinishes ? RewardFinished : RewardInterrupted, videoTag));
                Answer(AdFetched, RewardVideoAdType);
            }
        }
    }

    private void ShowAndClose(string adType, (int Kind, string Text)? outcome)
    {
        Answer(AdShown, adType);
        if (UserClicksAds)
        {
            Answer(AdClicked, adType);
        }

        if (outcome is { } watched)
        {
            Answer(watched.Kind, watched.Text);
        }

        Answer(AdClosed, adType);
    }

    private void LoadBanner(int isAutoShow)
    {
        bannerLoaded = AdsFill;
        if (!bannerLoaded)
        {
            Answer(BannerFailed, string.Empty);
        }
        else if (isAutoShow == 1)
        {
            Answer(BannerShown, string.Empty);
        }
    }
}
