using Engine.App;
using Engine.Logging;
using Engine.Scene;
using QUARVEL.Tools.Wrapper;

namespace GameMain;

/// <summary>
/// The first screen's interstitial on a device: registers the ad callbacks for the screen's object, fetches an
/// interstitial and shows it once it is there. The SDK answers by messages to this component's methods.
/// </summary>
public sealed class FirstScreenAd : Component
{
    public const string AdUnit = "gamemain-first-screen";

    private bool shown;

    /// <summary>Adds the ad to the screen's object; only a device has the SDK.</summary>
    public static void Attach(SceneObject screen)
    {
        if (AppInfo.Platform != RuntimePlatform.Android)
        {
            return;
        }

        var ad = screen.AddComponent<FirstScreenAd>();
        QVSDK.setAdFetchCallBack(screen.Name, ad.OnAdFetched, ad.OnAdFetchFailed);
        QVSDK.setAdShowCloseClickCallBack(screen.Name, ad.OnAdShown, ad.OnAdClosed, ad.OnAdClicked);
        QVSDK.initInterstitial([AdUnit], 1);
    }

    private void OnAdFetched(string adtype)
    {
        Log.Info($"GameMain: ad fetched ({adtype})");
        if (!shown && adtype == "interstitial")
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

    private void OnAdShown() => Log.Info("GameMain: interstitial shown");

    private void OnAdClosed() => Log.Info("GameMain: interstitial closed");

    private void OnAdClicked() => Log.Info("GameMain: interstitial clicked");
}
