/*
 * Lets game code set up, query, show and hide ads through static methods, each turning its call
 * into a short command key plus arguments. Commands go out through Send with no result read back;
 * questions go through Ask with the expected result type, or through AskFlag for a bool. The usual
 * path is init, then an isCanShow question, then show, but nothing here enforces that order or
 * remembers it. The keys are a contract with the receiving side, so a key, its argument order and
 * its result type can only change together with that side.
 */
namespace QUARVEL.Tools.Wrapper;

// Ads. Outcomes arrive later as callbacks: shown, hidden, clicked; fetched or not; rewarded video finished or
// interrupted; banner shown, failed, clicked; local video closed. The interstitial and rewarded-video set-ups
// pass the ad-unit array alone; the banner set-up also passes its count.
public static partial class QVSDK
{
    // Ad networks and banners.
    public static void initAmazonWithTestMode(string appkey, string bannerslotid, string interslotid) => Send("iAznTM", appkey, bannerslotid, interslotid);
    /// <summary>
    /// Takes the same three ids in the same order as the test-mode variant. Only the key, iAzn
    /// against iAznTM, tells the two apart, so a mixed-up key would compile and change the mode.
    /// </summary>
    public static void initAmazon(string appkey, string bannerslotid, string interslotid) => Send("iAzn", appkey, bannerslotid, interslotid);
    public static void initAmazonVideoWithTestMode(string appkey, string bannerslotid, string interslotid, string rvslotid) => Send("iAznVoTM", appkey, bannerslotid, interslotid, rvslotid);
    /// <summary>
    /// The rewarded-video slot comes fourth, after the banner and interstitial slots. All four are
    /// plain strings, so the compiler cannot catch two swapped ids.
    /// </summary>
    public static void initAmazonVideo(string appkey, string bannerslotid, string interslotid, string rvslotid) => Send("iAznVo", appkey, bannerslotid, interslotid, rvslotid);
    /// <summary>
    /// The two switches cross as integers, not bools. Two ad units with count 2, isBottom 1 and
    /// isAutoShow 0 become four arguments, the first being the whole array.
    /// </summary>
    public static void initBanner(string[] adunits, int count, int isBottom, int isAutoShow) => Send("iB", [adunits, count, isBottom, isAutoShow]);
    public static void initBannerNav(string[] adunits, int count, int isBottom, int isAutoShow) => Send("iBNav", [adunits, count, isBottom, isAutoShow]);
    public static bool ifSucFetchBanner() => AskFlag("iSFB");
    public static void showBanner() => Send("shB");
    public static void hideBanner() => Send("hdB");
    public static void removeBanner() => Send("rvB");
    public static int getBannerHeightPx() => Ask<int>("gBHPx");
    public static void setBannerRefreshSec(int sec) => Send("sBrRsSc", sec);
    public static void reachPlacementBanner(string name) => Send("rhPmtBr", name);

    // Interstitials.
    public static void initInterstitial(string[] adunits, int count) => Send("iIWA", [adunits]);
    /// <summary>
    /// The brackets keep the ad units together as one argument. A bare string[] given to a params
    /// object array would be taken as the argument list itself, so two units would arrive as two
    /// arguments.
    /// </summary>
    public static void initInterstitialGroup(string[] adunits, int count) => Send("iIG", [adunits]);
    public static void initInterstitialSyncGroup(string[] adunits, int count) => Send("iISG", [adunits]);
    public static int isCanShowInterstitial() => Ask<int>("iCSIWA");
    public static int isCanShowInterstitialGroup() => Ask<int>("iCSIG");
    /// <summary>
    /// Uses the same key as the overload without a placement; the receiver tells them apart by one
    /// argument against none.
    /// </summary>
    public static int isCanShowInterstitialGroup(string placement) => Ask<int>("iCSIG", placement);
    public static int isCanShowInterstitialSyncGroup() => Ask<int>("iCSISG");
    /// <summary>
    /// The seconds travel with the question. Nothing here measures time or records when an ad was
    /// last shown.
    /// </summary>
    public static int isCanShowInterstitialInterval(int nIntervalSec) => Ask<int>("iCSIWAI", nIntervalSec);
    public static int isCanShowInterstitialGroupInterval(int nIntervalSec) => Ask<int>("iCSIGI", nIntervalSec);
    /// <summary>
    /// The interval goes first and the placement second, matching showInterstitialGroupInterval, so
    /// a check and its show should be given the same pair.
    /// </summary>
    public static int isCanShowInterstitialGroupInterval(int nIntervalSec, string placement) => Ask<int>("iCSIGI", nIntervalSec, placement);
    public static int isCanShowInterstitialSyncGroupInterval(int nIntervalSec) => Ask<int>("iCSISGI", nIntervalSec);
    /// <summary>
    /// Showing an interstitial is a question, not a plain command: the caller gets a text back,
    /// whereas showRewardVideo returns nothing.
    /// </summary>
    public static string showInterstitial() => Ask<string>("shIWA");
    public static string showInterstitialGroup() => Ask<string>("shIG");
    public static string showInterstitialGroup(string placement) => Ask<string>("shIG", placement);
    public static string showInterstitialSyncGroup() => Ask<string>("shISG");
    public static string showInterstitialInterval(int nIntervalSec) => Ask<string>("shIWAI", nIntervalSec);
    public static string showInterstitialGroupInterval(int nIntervalSec) => Ask<string>("shIGI", nIntervalSec);
    public static string showInterstitialGroupInterval(int nIntervalSec, string placement) => Ask<string>("shIGI", nIntervalSec, placement);
    public static string showInterstitialSyncGroupInterval(int nIntervalSec) => Ask<string>("shISGI", nIntervalSec);
    public static int getInterstitialIndex() => Ask<int>("gIIx");
    public static void reachPlacementInterstitial(string name) => Send("rhPmtIl", name);
    public static void triggerPlacementInterstitial(string name) => Send("trPmtInl", name);

    // Rewarded videos.
    public static void initRewardVideo(string[] adunits, int count) => Send("iRVWA", [adunits]);
    public static void initRewardVideoGroup(string[] adunits, int count) => Send("iRVG", [adunits]);
    public static void initRewardVideoSyncGroup(string[] adunits, int count) => Send("iRVSG", [adunits]);
    public static int isRewardVideoHP() => Ask<int>("isRVHP");
    public static int isCanShowRewardVideo() => Ask<int>("iCSRVWA");
    public static int isCanShowRewardVideoGroup() => Ask<int>("iCSRVG");
    public static int isCanShowRewardVideoGroup(string placement) => Ask<int>("iCSRVG", placement);
    public static int isCanShowRewardVideoSyncGroup() => Ask<int>("iCSRVSG");
    public static void showRewardVideo() => Send("shRVWA");
    public static void showRewardVideoGroup() => Send("shRVG");
    public static void showRewardVideoGroup(string placement) => Send("shRVG", placement);
    public static void showRewardVideoSyncGroup() => Send("shRVSG");
    public static void reachPlacementRewardVideo(string name) => Send("rhPmtReo", name);
    public static void triggerPlacementRewardVideo(string name) => Send("trPmtReo", name);
    /// <summary>
    /// The integers 3 and 1 are fixed parts of the query, so callers have nothing to choose;
    /// changing either asks a different question.
    /// </summary>
    public static double getRewardAdsDay0Ecpm() => Ask<double>("getAsDcEp", 3, 1);

    // Native ads, local videos and ad values.
    public static void initNativeAds(string strAdunit, int nWidthPixel, int nHeightPixel, float fScale) => Send("iNA", strAdunit, nWidthPixel, nHeightPixel, fScale);
    public static int isCanShowNativeAds() => Ask<int>("iNACS");
    public static void showNativeAds() => Send("sNA");
    public static void hideNativeAds() => Send("hNA");
    public static void hideAndRefreshNativeAds() => Send("hARNA");
    public static void hideAndRefreshNativeAdsInterval(int nIntervalSec) => Send("hARNAI", nIntervalSec);
    public static void initLocalVideo(string strPath, int nWidth, int nHeight) => Send("itLlV", strPath, nWidth, nHeight);
    /// <summary>
    /// Returns the raw int, while ifSucFetchBanner gives a bool, so callers have to compare the
    /// number themselves.
    /// </summary>
    public static int ifSucFetchLocalVideo() => Ask<int>("iScLV");
    public static void showLocalVideo() => Send("swLV");
    public static void setAdLoadingViewText(string sText) => Send("sLdVT", sText);
    /// <summary>
    /// The query sits in a lambda, so it runs only if Gated invokes it; -1.0 is the alternative
    /// result, which callers should not treat as a price.
    /// </summary>
    public static double getFirstLoadedAdPrice(int adFormat) => Gated("3.6.4", -1.0, () => Ask<double>("getFsLddAPe", adFormat));
    public static string getAdsDayRevenue(int day) => Gated("3.6.5", string.Empty, () => Ask<string>("getAsDyRee", day));
    public static bool isTestAdsID() => AskFlag("isTestTmp");
}
