using Engine.App;
using Engine.Logging;
using Engine.Scene;
using QUARVEL.Tools.Wrapper;

namespace GameMain;

/// <summary>
/// The first screen's interstitial on a device: registers the ad callbacks for the screen's object, fetches an
/// interstitial and shows it once it is there, when the ad policy allowed it. The SDK answers by messages to
/// this component's methods; a shown interstitial is reported to the policy.
/// </summary>
public sealed class FirstScreenAd : Component
{
    public const string AdUnit = "gamemain-first-screen";

    private bool shown;
    private GameAds? ads;
    private bool allowed;

    /// <summary>Adds the ad to the screen's object; only a device has the SDK.</summary>
    /// <param name="allowed">The ad policy's answer for this interstitial.</param>
    public static void Attach(SceneObject screen, GameAds ads, bool allowed)
    {
        if (AppInfo.Platform != RuntimePlatform.Android)
        {
            return;
        }

        var ad = screen.AddComponent<FirstScreenAd>();
        ad.ads = ads;
        ad.allowed = allowed;
        QVSDK.setAdFetchCallBack(screen.Name, ad.OnAdFetched, ad.OnAdFetchFailed);
        QVSDK.setAdShowCloseClickCallBack(screen.Name, ad.OnAdShown, ad.OnAdClosed, ad.OnAdClicked);
        QVSDK.initInterstitial([AdUnit], 1);
    }

    private void OnAdFetched(string adtype)
    {
        Log.Info($"GameMain: ad fetched ({adtype})");
        if (!shown && allowed && adtype == "interstitial")
        {
            ShowInterstitial();
        }
    }

    private void ShowInterstitial()
    {
        shown = true;
        QVSDK.showInterstitial();
    }

    private void OnAdFetchFailed(string adtype) => Log.Warning($"GameMain: no ad to show ({adtype})");

    private void OnAdShown()
    {
        Log.Info("GameMain: interstitial shown");
        ads?.Policy.ShowInter();
    }

    private void OnAdClosed() => Log.Info("GameMain: interstitial closed");

    private void OnAdClicked() => Log.Info("GameMain: interstitial clicked");
}
