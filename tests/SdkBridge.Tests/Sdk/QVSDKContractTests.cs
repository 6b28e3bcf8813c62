/*
 * Holds the public surface of QVSDK to hand-written tables and to the device manifest. RunRows
 * plays each sample call of Rows on an SdkDevice and Check compares the calls, arguments and
 * result; RowRuns keeps the failures for the answer test and the Java methods reached for the
 * reach test. Reflection supplies the real operations, constants and handler types, so a member
 * added to the class without its table entry fails a test. Tables and reflection meet as text
 * built by Declaration, TypeName and Operation.Reach, so both sides must spell a member the same
 * way.
 */
using System.Reflection;
using Device.Sdk;
using Device.StandIns;
using QUARVEL.Tools.Wrapper;
using static SdkBridge.Tests.Sdk.ContractRow;

namespace SdkBridge.Tests.Sdk;

public sealed partial class QVSDKContractTests
{
    /// <summary>
    /// Registers puts SdkDevice.ListenerName into every registration it expects, so the setter rows
    /// must pass this same name as their object or their second argument will not match.
    /// </summary>
    private const string Obj = SdkDevice.ListenerName;
    /// <summary>
    /// Operations that take this text must hand it on unchanged. The comparison is exact, so a JSON
    /// rewrite that dropped the space after a colon would fail the row.
    /// </summary>
    private const string Props = "{\"level\": 3,\"mode\": \"hard\"}";
    /// <summary>
    /// Must stay above Rows: static initialisers run in textual order, and Rows reads this array
    /// while it builds the expected arguments. A row that expects the array as its sole argument
    /// writes [Units], because a bare string[] would be taken as the params array itself and give
    /// three arguments instead of one.
    /// </summary>
    private static readonly string[] Units = ["unit-a", "unit-b", "unit-c"];
    /// <summary>
    /// Must also stay above Rows. Its two entries make a derived length visible:
    /// declareNoneConsumableProducts(Friends) has to send the array and 2, while a null array has
    /// to send nothing.
    /// </summary>
    private static readonly string[] Friends = ["fb-1", "fb-2"];
    /// <summary>
    /// The setters receive delegates made from this object's methods, and the name of the method is
    /// what must cross: passing L.OnAdClosed to setLocalVideoCallBackName has to register kind 29
    /// with "OnAdClosed".
    /// </summary>
    private static readonly SdkListener L = new();

    // Every public operation with sample values, the calls it must make and what it returns for an answer.
    private static readonly ContractRow[] Rows =
    [
        // Version, gate and registration.
        Ask(() => QVSDK.getQVSDKVersion(), "getSDKVersion").Answers("3.9.1", "3.9.1"),
        Ask(() => QVSDK.isQVSDKVersionUpperEqual("3.7.4"), "getSDKVersion").Answers("v3.7.4", true),
        Send(() => QVSDK.subscribeCallBackFunctions(6, "Hud", "OnShown"), "sbUCBFns", 6, "Hud", "OnShown"),

        // Setters with handlers.
        Registers(() => QVSDK.setLocalVideoCallBackName(Obj, L.OnAdClosed), (29, "OnAdClosed")),
        Registers(() => QVSDK.setBannerShowCallBack(Obj, L.OnBannerShown), (67, "OnBannerShown")),
        Registers(() => QVSDK.setBannerFailedCallBack(Obj, L.OnAdClosed), (70, "OnAdClosed")),
        Registers(() => QVSDK.setBannerClickCallBack(Obj, L.OnAdClicked), (73, "OnAdClicked")),
        Registers(() => QVSDK.setAdShowCloseClickCallBack(Obj, L.OnAdShown, L.OnAdClosed, L.OnAdClicked), (6, "OnAdShown"), (7, "OnAdClosed"), (50, "OnAdClicked")),
        Registers(() => QVSDK.setAdFetchCallBack(Obj, L.OnAdFetched, L.OnAdFetchFailed), (54, "OnAdFetched"), (53, "OnAdFetchFailed")),
        Registers(() => QVSDK.setRewardVedioCallBack(Obj, L.OnRewardFinished, L.OnRewardInterrupted), (10, "OnRewardFinished"), (11, "OnRewardInterrupted")),
        Registers(() => QVSDK.setFacebookLoginCallBack(Obj, L.OnLoggedIn, L.OnLoginFailed), (23, "OnLoggedIn"), (24, "OnLoginFailed")),
        Registers(() => QVSDK.setFacebookReqPublishPermissionCallBack(Obj, L.OnLoggedIn, L.OnLoginFailed), (30, "OnLoggedIn"), (31, "OnLoginFailed")),
        Registers(() => QVSDK.setFacebookGetFriendsImageCallBack(Obj, L.OnData, L.OnLoginFailed), (48, "OnData"), (49, "OnLoginFailed")),
        Registers(() => QVSDK.setFacebookShareCallBack(Obj, L.OnLoggedIn, L.OnLoginFailed), (25, "OnLoggedIn"), (26, "OnLoginFailed")),
        Registers(() => QVSDK.setFacebookInviteCallBack(Obj, L.OnLoggedIn, L.OnLoginFailed), (27, "OnLoggedIn"), (28, "OnLoginFailed")),
        Registers(() => QVSDK.setFacebookGetGameFriendsCallBack(Obj, L.OnData, L.OnLoginFailed), (71, "OnData"), (72, "OnLoginFailed")),
        Registers(() => QVSDK.setGoogleLoginCallBack(Obj, L.OnLoggedIn, L.OnLoginFailed), (75, "OnLoggedIn"), (76, "OnLoginFailed")),
        Registers(() => QVSDK.setFireBaseGetScoresCallBack(Obj, L.OnData, L.OnDataFailed), (55, "OnData"), (56, "OnDataFailed")),
        Registers(() => QVSDK.setFireBaseDownloadFileCallBack(Obj, L.OnLoggedIn, L.OnDataFailed), (57, "OnLoggedIn"), (58, "OnDataFailed")),
        Registers(() => QVSDK.setFireBaseDownloadFileCallBack(Obj, L.OnLoggedIn, "Lost"), (57, "OnLoggedIn"), (58, "Lost")),
        Registers(() => QVSDK.setFireBaseGetMetaDataCallBack(Obj, L.OnData, L.OnLoginFailed), (59, "OnData"), (60, "OnLoginFailed")),
        Registers(() => QVSDK.setFireBaseIsNeedDownloadFileCallBack(Obj, L.OnData), (61, "OnData")),
        Registers(() => QVSDK.setFireBaseIsNeedDownloadFileCallBack(Obj, "Need"), (61, "Need")),
        Registers(() => QVSDK.setFireBaseInfoboxIsNeedUpdateCallBack(Obj, L.OnNumber), (62, "OnNumber")),
        Registers(() => QVSDK.setFireBaseInfoboxGetUpdateCallBack(Obj, L.OnData, L.OnLoginFailed), (63, "OnData"), (64, "OnLoginFailed")),
        Registers(() => QVSDK.setSelectAlbumCallBack(Obj, L.OnData), (65, "OnData")),
        Registers(() => QVSDK.setTenjinDeepLinkCallBack(Obj, L.OnData), (66, "OnData")),
        Registers(() => QVSDK.setGetUserInfoCallBack(Obj, L.OnData), (77, "OnData")),
        Registers(() => QVSDK.setGetGlobalLeaderBoardCallBack(Obj, L.OnData), (78, "OnData")),
        Registers(() => QVSDK.setGetLocalLeaderBoardCallBack(Obj, L.OnData), (79, "OnData")),
        Registers(() => QVSDK.setGetFriendsLeaderBoardCallBack(Obj, L.OnData), (80, "OnData")),
        Registers(() => QVSDK.setActiveRankClaimRewardCallBack(Obj, L.OnData), (81, "OnData")),
        Registers(() => QVSDK.setActiveRankClaimRewardCallBack(Obj, "Claimed"), (81, "Claimed")),
        Registers(() => QVSDK.setGetActiveTimeRankCallBack(Obj, L.OnData), (82, "OnData")),
        Registers(() => QVSDK.setGetActiveTimeRankCallBack(Obj, "Ranked"), (82, "Ranked")),
        Registers(() => QVSDK.setJoinActiveCallBack(Obj, L.OnData), (83, "OnData")),
        Registers(() => QVSDK.setJoinActiveCallBack(Obj, "Joined"), (83, "Joined")),
        Registers(() => QVSDK.setActiveUploadScoreCallBack(Obj, L.OnData), (84, "OnData")),
        Registers(() => QVSDK.setActiveUploadScoreCallBack(Obj, "Uploaded"), (84, "Uploaded")),
        Registers(() => QVSDK.setUseRedeemCallBack(Obj, L.OnData), (85, "OnData")),
        Registers(() => QVSDK.setOnNewIntentCallBack(Obj, L.OnData), (86, "OnData")),

        // Setters with method names.
        Registers(() => QVSDK.setShowGDPRDialogCallBack_android(Obj, "Gdpr"), (68, "Gdpr")),
        Registers(() => QVSDK.setGetGameCenterScoresCallBack_android(Obj, "Scores"), (69, "Scores")),
        Registers(() => QVSDK.setPurchaseSuccCallBack_android(Obj, "Bought", "Priced"), (2, "Bought"), (1, "Priced")),
        Registers(() => QVSDK.setPurchaseSuccCallBack_android(Obj, "Bought", "Priced", "Late"), (2, "Bought"), (1, "Priced"), (87, "Late")),
        Registers(() => QVSDK.setPurchaseOrderSuccCallBack_android(Obj, "Ordered", "Priced"), (74, "Ordered"), (1, "Priced")),
        Registers(() => QVSDK.setPurchaseCustomSuccCallBack_android(Obj, "Custom", "Priced"), (88, "Custom"), (1, "Priced")),
        Registers(() => QVSDK.setPurchaseCustomSuccCallBack_android(Obj, "Custom", "Priced", "Late"), (88, "Custom"), (1, "Priced"), (87, "Late")),

        // Setters of the other platform: nothing crosses.
        None(() => QVSDK.setShowGDPRDialogCallBack_ios(Obj, null!)),
        None(() => QVSDK.setGetGameCenterScoresCallBack_ios(Obj, null!)),
        None(() => QVSDK.setAppleIDLoginCallBack(Obj, L.OnLoggedIn, L.OnLoginFailed)),
        None(() => QVSDK.setPurchaseSuccCallBack_IOS(Obj, null!, null!)),
        None(() => QVSDK.setPurchaseSuccCallBack_IOS(Obj, null!, null!, null!)),
        None(() => QVSDK.setPurchaseSuccCustomCallBack_IOS(Obj, null!, null!)),
        None(() => QVSDK.setPurchaseSuccCustomCallBack_IOS(Obj, null!, null!, null!)),
        None(() => QVSDK.setPurchaseSuccCallBackTime_IOS(Obj, null!, null!)),

        // Ad networks and banners.
        Send(() => QVSDK.initAmazonWithTestMode("key", "banner", "inter"), "iAznTM", "key", "banner", "inter"),
        Send(() => QVSDK.initAmazon("key", "banner", "inter"), "iAzn", "key", "banner", "inter"),
        Send(() => QVSDK.initAmazonVideoWithTestMode("key", "banner", "inter", "rv"), "iAznVoTM", "key", "banner", "inter", "rv"),
        Send(() => QVSDK.initAmazonVideo("key", "banner", "inter", "rv"), "iAznVo", "key", "banner", "inter", "rv"),
        Send(() => QVSDK.initBanner(Units, 5, 1, 0), "iB", Units, 5, 1, 0),
        Send(() => QVSDK.initBannerNav(Units, 5, 0, 1), "iBNav", Units, 5, 0, 1),
        Ask(() => QVSDK.ifSucFetchBanner(), "iSFB").Answers(1, true),
        Ask(() => QVSDK.ifSucFetchBanner(), "iSFB").Answers(2, false),
        Send(() => QVSDK.showBanner(), "shB"),
        Send(() => QVSDK.hideBanner(), "hdB"),
        Send(() => QVSDK.removeBanner(), "rvB"),
        Ask(() => QVSDK.getBannerHeightPx(), "gBHPx").Answers(168, 168),
        Send(() => QVSDK.setBannerRefreshSec(30), "sBrRsSc", 30),
        Send(() => QVSDK.reachPlacementBanner("home"), "rhPmtBr", "home"),

        // Interstitials.
        Send(() => QVSDK.initInterstitial(Units, 5), "iIWA", [Units]),
        Send(() => QVSDK.initInterstitialGroup(Units, 5), "iIG", [Units]),
        Send(() => QVSDK.initInterstitialSyncGroup(Units, 5), "iISG", [Units]),
        Ask(() => QVSDK.isCanShowInterstitial(), "iCSIWA").Answers(2, 2),
        Ask(() => QVSDK.isCanShowInterstitialGroup(), "iCSIG").Answers(1, 1),
        Ask(() => QVSDK.isCanShowInterstitialGroup("level_end"), "iCSIG", "level_end").Answers(3, 3),
        Ask(() => QVSDK.isCanShowInterstitialSyncGroup(), "iCSISG").Answers(1, 1),
        Ask(() => QVSDK.isCanShowInterstitialInterval(40), "iCSIWAI", 40).Answers(1, 1),
        Ask(() => QVSDK.isCanShowInterstitialGroupInterval(40), "iCSIGI", 40).Answers(1, 1),
        Ask(() => QVSDK.isCanShowInterstitialGroupInterval(40, "level_end"), "iCSIGI", 40, "level_end").Answers(1, 1),
        Ask(() => QVSDK.isCanShowInterstitialSyncGroupInterval(40), "iCSISGI", 40).Answers(1, 1),
        Ask(() => QVSDK.showInterstitial(), "shIWA").Answers("shown-1", "shown-1"),
        Ask(() => QVSDK.showInterstitialGroup(), "shIG").Answers("shown-2", "shown-2"),
        Ask(() => QVSDK.showInterstitialGroup("level_end"), "shIG", "level_end").Answers(null, null),
        Ask(() => QVSDK.showInterstitialSyncGroup(), "shISG").Answers("s", "s"),
        Ask(() => QVSDK.showInterstitialInterval(40), "shIWAI", 40).Answers("s", "s"),
        Ask(() => QVSDK.showInterstitialGroupInterval(40), "shIGI", 40).Answers("s", "s"),
        Ask(() => QVSDK.showInterstitialGroupInterval(40, "level_end"), "shIGI", 40, "level_end").Answers("s", "s"),
        Ask(() => QVSDK.showInterstitialSyncGroupInterval(40), "shISGI", 40).Answers("s", "s"),
        Ask(() => QVSDK.getInterstitialIndex(), "gIIx").Answers(4, 4),
        Send(() => QVSDK.reachPlacementInterstitial("pause"), "rhPmtIl", "pause"),
        Send(() => QVSDK.triggerPlacementInterstitial("pause"), "trPmtInl", "pause"),

        // Rewarded videos.
        Send(() => QVSDK.initRewardVideo(Units, 5), "iRVWA", [Units]),
        Send(() => QVSDK.initRewardVideoGroup(Units, 5), "iRVG", [Units]),
        Send(() => QVSDK.initRewardVideoSyncGroup(Units, 5), "iRVSG", [Units]),
        Ask(() => QVSDK.isRewardVideoHP(), "isRVHP").Answers(2, 2),
        Ask(() => QVSDK.isCanShowRewardVideo(), "iCSRVWA").Answers(1, 1),
        Ask(() => QVSDK.isCanShowRewardVideoGroup(), "iCSRVG").Answers(1, 1),
        Ask(() => QVSDK.isCanShowRewardVideoGroup("revive"), "iCSRVG", "revive").Answers(1, 1),
        Ask(() => QVSDK.isCanShowRewardVideoSyncGroup(), "iCSRVSG").Answers(1, 1),
        Send(() => QVSDK.showRewardVideo(), "shRVWA"),
        Send(() => QVSDK.showRewardVideoGroup(), "shRVG"),
        Send(() => QVSDK.showRewardVideoGroup("revive"), "shRVG", "revive"),
        Send(() => QVSDK.showRewardVideoSyncGroup(), "shRVSG"),
        Send(() => QVSDK.reachPlacementRewardVideo("revive"), "rhPmtReo", "revive"),
        Send(() => QVSDK.triggerPlacementRewardVideo("revive"), "trPmtReo", "revive"),
        Ask(() => QVSDK.getRewardAdsDay0Ecpm(), "getAsDcEp", 3, 1).Answers(12.75, 12.75),

        // Native ads, local videos and ad values.
        Send(() => QVSDK.initNativeAds("native-1", 600, 300, 1.5f), "iNA", "native-1", 600, 300, 1.5f),
        Ask(() => QVSDK.isCanShowNativeAds(), "iNACS").Answers(1, 1),
        Send(() => QVSDK.showNativeAds(), "sNA"),
        Send(() => QVSDK.hideNativeAds(), "hNA"),
        Send(() => QVSDK.hideAndRefreshNativeAds(), "hARNA"),
        Send(() => QVSDK.hideAndRefreshNativeAdsInterval(20), "hARNAI", 20),
        Send(() => QVSDK.initLocalVideo("videos/intro.mp4", 1080, 1920), "itLlV", "videos/intro.mp4", 1080, 1920),
        Ask(() => QVSDK.ifSucFetchLocalVideo(), "iScLV").Answers(2, 2),
        Send(() => QVSDK.showLocalVideo(), "swLV"),
        Send(() => QVSDK.setAdLoadingViewText("Loading..."), "sLdVT", "Loading..."),
        Ask(() => QVSDK.getFirstLoadedAdPrice(1), "getFsLddAPe", 1).Gated().Answers(0.004, 0.004),
        Ask(() => QVSDK.getAdsDayRevenue(0), "getAsDyRee", 0).Gated().Answers("0.31", "0.31"),
        Ask(() => QVSDK.isTestAdsID(), "isTestTmp").Answers(1, true),
        Ask(() => QVSDK.isTestAdsID(), "isTestTmp").Answers(0, false),
        // Purchases, store pages and rating.
        Send(() => QVSDK.purchase("gems_100", QVSDK.PARAM_PURCHASE_ITEM_TYPE_CONSUMPTIVE), "QVpae", "gems_100", 1),
        Send(() => QVSDK.purchase("vip", QVSDK.PARAM_PURCHASE_ITEM_TYPE_SUBSCRIPTION, "{\"slot\":2}"), "QVpaeS", "vip", 2, "{\"slot\":2}"),
        Send(() => QVSDK.getAllProductsInfo(Units, 3, Friends, 2), "gAPIN", Units, 3, Friends, 2),
        Send(() => QVSDK.declareNoneConsumableProducts(Friends), "dcNCP", Friends, 2),
        None(() => QVSDK.declareNoneConsumableProducts(null!)),
        Ask(() => QVSDK.getPurchaseState(), "getPraSae").Answers(3, 3),
        Send(() => QVSDK.setDPSU("https://pay.example.invalid/verify"), "setDPSU", "https://pay.example.invalid/verify"),
        None(() => QVSDK.purchaseSubscriptionDiscount("vip", "data", "offer-1")),
        Fixed(() => QVSDK.isCanBuySubscriptionDiscount(), false),
        None(() => QVSDK.restorePurchase()),
        Fixed(() => QVSDK.getSubscriptionExpireDateSec(), 0L),
        Fixed(() => QVSDK.getIsSubscriptionTrial(), 0),
        Send(() => QVSDK.rateAppSystem("Game", "123"), "sRaAp", "Game", "123"),
        Send(() => QVSDK.rateAppPopup("Game", "123"), "sRaApN"),
        Fixed(() => QVSDK.isCanRatePopup(), false),
        Send(() => QVSDK.dianZan(), "QVDZn"),
        Send(() => QVSDK.openStore(), "QVOpSo"),
        Send(() => QVSDK.openStoreApp("com.example.other"), "QVOpSoA", "com.example.other"),
        Send(() => QVSDK.openGameAppStore("id123456"), "QVOpSoA", "id123456"),

        // Facebook.
        Send(() => QVSDK.faceBook("Page", "42"), "QVFB", "Page", "42"),
        Send(() => QVSDK.startFacebook("https://fb.example.invalid/page"), "QVSFB", "https://fb.example.invalid/page"),
        Ask(() => QVSDK.isFacebookAlreadyLogin(), "iFAlL").Answers(1, true),
        Ask(() => QVSDK.isFacebookAlreadyLogin(), "iFAlL").Answers(2, false),
        Send(() => QVSDK.loginFacebook(), "QVLgFb"),
        Send(() => QVSDK.loginFacebookWithFriends(), "QVLgFbWFd"),
        Send(() => QVSDK.logoutFacebook(), "QVLtFb"),
        Send(() => QVSDK.shareFacebook("https://x.invalid", "Title", "Text"), "QVSaFb", "https://x.invalid", "Title", "Text"),
        Send(() => QVSDK.inviteFacebook("https://x.invalid/app", "https://x.invalid/img.png"), "QVIvFb", "https://x.invalid/app", "https://x.invalid/img.png"),
        Send(() => QVSDK.getFacebookUserGameFriends(), "gFBUGFd"),
        Send(() => QVSDK.requestPublishPermission(), "rqPshPs"),
        Send(() => QVSDK.getFacebookFriendsImage("fb-7"), "gFbFdIg", "fb-7"),
        Ask(() => QVSDK.getFacebookUserID(), "gFbUId").Answers("fb-1", "fb-1"),
        Ask(() => QVSDK.getFacebookUserName(), "gFbUNa").Answers(null, null),

        // Google and Apple.
        Ask(() => QVSDK.isGoogleAlreadyLogin(), "iGgAlL").Answers(1, true),
        Send(() => QVSDK.loginGoogle("client-1.apps.example"), "QVLgGg"),
        Send(() => QVSDK.logoutGoogle(), "QVLtGg"),
        Ask(() => QVSDK.getGoogleUserID(), "gGgUId").Answers("g-1", "g-1"),
        Ask(() => QVSDK.getGoogleUserName(), "gGgUNa").Answers("Ann", "Ann"),
        Fixed(() => QVSDK.isSupportAppleID(), false),
        Fixed(() => QVSDK.isAppleIDAlreadyLogin(), false),
        None(() => QVSDK.loginAppleID()),
        None(() => QVSDK.logoutAppleID()),
        Fixed(() => QVSDK.getAppleUserID(), ""),

        // Other social apps, sharing and mail.
        Send(() => QVSDK.instagram("studio"), "QVIg", "studio"),
        Send(() => QVSDK.twitter("studio"), "QVTt", "studio"),
        Send(() => QVSDK.shareApp("Play!", "shot.png", "Game", "42"), "saA", "Play!", "shot.png", "Game", "42"),
        Send(() => QVSDK.shareAppAllUrl("Play!", "shot.png", "Game", "42"), "saAAU", "Play!", "shot.png", "Game", "42"),
        Send(() => QVSDK.shareAppFacebook("Play!", "shot.png", "Game", "42"), "saAF", "Play!", "shot.png", "Game", "42"),
        Send(() => QVSDK.shareAppTwitter("Play!", "shot.png", "Game", "42"), "saAT", "Play!", "shot.png", "Game", "42"),
        Send(() => QVSDK.shareAppInstagram("Play!", "shot.png", "Game", "42"), "saAI", "Play!", "shot.png", "Game", "42"),
        Ask(() => QVSDK.getEmailBody(), "gElBd").Answers("device info", "device info"),
        None(() => QVSDK.emailTo("body", "help@example.invalid", "subject")),
        Send(() => QVSDK.mailWithAttach("help@example.invalid", "Bug", "Steps", "log.txt"), "mlWA", "help@example.invalid", "Bug", "Steps", "log.txt"),
        Send(() => QVSDK.mailWithMultiAttach("help@example.invalid", "Bug", "Steps", Friends), "mlWMA", "help@example.invalid", "Bug", "Steps", Friends),
        Send(() => QVSDK.handleVIPEmail("vip@example.invalid"), "heVPEil", "vip@example.invalid"),

        // Analytics: TGA, AmazonKDS, YAM and Embrace.
        Ask(() => QVSDK.getTGADistinctID(), "gtTGDID").Answers("d-1", "d-1"),
        Send(() => QVSDK.setTGADistinctID("d-2"), "stTGDID", "d-2"),
        Send(() => QVSDK.loginTGA("acc-1"), "lgiQvTG", "acc-1"),
        Send(() => QVSDK.logoutTGA(), "lgoQvTG"),
        Send(() => QVSDK.flushTGA(), "TGFlu"),
        Send(() => QVSDK.TGAEvent("level_up", Props), "TGE", "level_up", Props),
        Send(() => QVSDK.setTGAEventPublicProperties(Props), "setTGEPP", Props),
        Send(() => QVSDK.removeTGAEventPublicProperties(Props), "clearTGEPP", Props),
        Send(() => QVSDK.setTGAUserProperties(Props), "setTGUP", Props),
        Send(() => QVSDK.setTGAUserPropertiesOnce(Props), "setTGUPO", Props),
        Send(() => QVSDK.addTGAUserProperties(Props), "addTGUP", Props),
        Send(() => QVSDK.AmazonKDSPublicEventProperty(Props), "AoDPEPr", Props),
        Send(() => QVSDK.AmazonKDSRemovePublicEventProperty(Props), "AoDCrPEPr", Props),
        Send(() => QVSDK.AmazonKDSEvent("level_up", ""), "AoDE", "level_up", ""),
        Send(() => QVSDK.AmazonKDSUserProperty(Props), "AoDUPr", Props),
        Send(() => QVSDK.YAMEvent("level_up", Props), "YAME", "level_up", Props),
        Send(() => QVSDK.YAMSetUserProfile(Props), "YAMSUP", Props),
        Send(() => QVSDK.YAMAddUserProfile(Props), "YAMAUP", Props),
        Send(() => QVSDK.EmbraceBreadcrumb(Props), "EmbraceBreadLog", Props),

        // Analytics: Tenjin, Firebase and Facebook.
        Send(() => QVSDK.tenjinEvent("purchase"), "tjE", "purchase"),
        Send(() => QVSDK.tenjinEventWithValue("purchase", 199), "tjEWV", "purchase", 199),
        Send(() => QVSDK.firebaseEvent("start"), "fiE", "start"),
        Send(() => QVSDK.firebaseEvent("start", Props), "fiEV", "start", Props),
        Send(() => QVSDK.firebaseEventBatch("start"), "fiEBt", "start", ""),
        Send(() => QVSDK.firebaseEventBatch("start", Props), "fiEBt", "start", Props),
        Send(() => QVSDK.firebaseEventBatchOverride("start"), "fiEBtOd", "start", ""),
        Send(() => QVSDK.firebaseEventBatchOverride("start", Props), "fiEBtOd", "start", Props),
        Send(() => QVSDK.firebaseSetUserProperty("tier", "gold"), "fiSUP", "tier", "gold"),
        Send(() => QVSDK.FacebookEvent("start"), "fE", "start"),
        Send(() => QVSDK.FacebookEventWithValue("spend", 2.5), "fEnWVe", "spend", 2.5).Gated(),
        Send(() => QVSDK.FacebookEventWithValue("spend", 2.5, Props), "fEnWVe", "spend", 2.5, Props).Gated(),

        // Level and user-state reports.
        Send(() => QVSDK.addDayStartLevel(), "aDStLl"),
        Send(() => QVSDK.addDayCompleteLevel(), "aDClLl"),
        Send(() => QVSDK.SucPassLevel(), "SPLl"),
        Send(() => QVSDK.startLevel(12), "nStLl", 12),
        Send(() => QVSDK.finishLevel(12), "nFhLl", 12),
        Send(() => QVSDK.sendLevelEventToFB(), "sLlETFb"),
        Send(() => QVSDK.sendAdEventToFB(), "sAETFb"),
        Send(() => QVSDK.addEventSentCountry("BR"), "addESC", "BR"),
        Send(() => QVSDK.setIsNewUser(1), "setIsNeUr", 1),

        // Remote configuration, database, scores and info box.
        Ask(() => QVSDK.getFireBaseCfgString("welcome"), "getFiCS", "welcome").Answers("hello", "hello"),
        Ask(() => QVSDK.getFireBaseCfgLong("big"), "getFiCL", "big").Answers(5_000_000_000L, 5_000_000_000L),
        Ask(() => QVSDK.getFirebaseRankID(), "gtFiRkI").Answers("rank-1", "rank-1"),
        Ask(() => QVSDK.getFireBaseDBData("users/1"), "gtFiDBD", "users/1").Answers("{}", "{}"),
        Send(() => QVSDK.submitFireBaseScore("runner", 900), "smFiS", "runner", 900),
        Send(() => QVSDK.getFireBaseScores("runner"), "gtFiS", "runner"),
        Send(() => QVSDK.getFireBaseScoreByFBUserID("runner", "fb-7"), "gtFiSBFBUI", "runner", "fb-7"),
        Send(() => QVSDK.getFireBaseInfoboxVersion("runner"), "gtFiIbV", "runner"),
        Send(() => QVSDK.getFireBaseInfoboxUpdate("runner", "en"), "gtFiIbU", "runner", "en"),
        Ask(() => QVSDK.getInfoboxVersion(), "gIbVe").Answers(7, 7),

        // Remote file storage and test values.
        Send(() => QVSDK.uploadFirebaseFile("runner", "save.dat", "level"), "ulFiF", "runner", "save.dat", "level"),
        Send(() => QVSDK.forceUploadFirebaseFile("runner", "save.dat", "level"), "fUlFiF", "runner", "save.dat", "level"),
        Send(() => QVSDK.uploadFirebaseExceptionFile("runner", "crash.txt"), "ulFiEF", "runner", "crash.txt"),
        Send(() => QVSDK.downloadFirebaseFile("runner", "save.dat", "save.tmp"), "dlFiF", "runner", "save.dat", "save.tmp"),
        Send(() => QVSDK.forceDownloadFirebaseFile("runner", "save.dat", "save.tmp"), "fDlFiF", "runner", "save.dat", "save.tmp"),
        Send(() => QVSDK.DeleteFirebaseFile("runner", "save.dat"), "deFiFe", "runner", "save.dat"),
        Send(() => QVSDK.setFirebaseReplaceDataComplete(), "sFiRpDC"),
        Send(() => QVSDK.getFirebaseMetaData("runner", "save.dat", "level"), "gtFiMD", "runner", "save.dat", "level"),
        Ask(() => QVSDK.cancelDownloadFirebaseFile(), "clDlFiF").Answers(-3, -3),
        Send(() => QVSDK.isNeedDownloadFirebaseFile("runner", "save.dat"), "iNDlFiF", "runner", "save.dat"),
        Ask(() => QVSDK.getFirebaseTestVaule1(0), "gFiTV1", 0).Answers("a", "a"),
        Ask(() => QVSDK.getFirebaseTestVaule2(1), "gFiTV2", 1).Answers("b", "b"),
        Ask(() => QVSDK.getFirebaseTestGroupID(), "gFiTGId").Answers("g", "g"),
        Ask(() => QVSDK.getFirebaseTestTestID(), "gFiTTId").Answers("t", "t"),

        // Platform game service.
        Send(() => QVSDK.authenticateLocalPlayer(), "gcahLP"),
        Send(() => QVSDK.submitScoreToCatagory(900, "weekly"), "sbScTC", 900, "weekly"),
        Send(() => QVSDK.showLeaderboard("weekly"), "shLb", "weekly"),
        Send(() => QVSDK.showGameCenter(), "shGC"),
        Send(() => QVSDK.reportAchievement("first_win", 100, 1), "rtAm", "first_win"),
        Send(() => QVSDK.showAchievements(), "shAm"),
        Send(() => QVSDK.getGameCenterPlayerCenteredScores("weekly"), "gGCPCSc", "weekly"),
        Send(() => QVSDK.getGameCenterTopScores("weekly"), "gGCTSc", "weekly"),
        Send(() => QVSDK.getPlayerScore("weekly"), "gPySc", "weekly"),

        // Own values, leaderboards, ranking events and redeem codes.
        Send(() => QVSDK.getOwnValues(Units, 3), "gOVs", [Units]),
        Send(() => QVSDK.setOwnValues(Props), "sOVs", Props),
        Send(() => QVSDK.setQVLeaderBoardScores(900), "sQVLBSs", 900),
        Send(() => QVSDK.getQVGlobalLeaderBoard(Units, 3, 50), "gQVGLBd", Units, 50),
        Send(() => QVSDK.getQVLocalLeaderBoard(Units, 3, 50), "gQVLLBd", Units, 50),
        Send(() => QVSDK.getQVFriendsLeaderBoard(Units, 3, 50, Friends, 2), "gQVFLBd", Units, 50, Friends),
        Send(() => QVSDK.ClaimReward(), "CmRd"),
        Send(() => QVSDK.GetActiveTimeAndRank(), "GATAR"),
        Send(() => QVSDK.JoinActive(Props), "JAc", Props),
        Send(() => QVSDK.ActiveUploadScore("sprint", 900), "AUdSc", "sprint", 900),
        Send(() => QVSDK.ActiveModifyProperty(Props), "AMdPy", Props),
        Send(() => QVSDK.UseRedeem("CODE-1"), "URdm", "CODE-1"),

        // Device features and permissions.
        Ask(() => QVSDK.isHaveMicrophone(), "QVIHMP").Answers(0, 0),
        Send(() => QVSDK.requestMicrophone(), "QVRqMP"),
        Send(() => QVSDK.requestExternalStorage(), "QVRqES"),
        Send(() => QVSDK.requestCamera(), "QVRqCa"),
        Ask(() => QVSDK.isPermissionCameraGranted(), "QVIPCG").Answers(1, 1),
        Send(() => QVSDK.requestAlbum(), "QVRqAm"),
        Ask(() => QVSDK.isPermissionAlbumGranted(), "QVIPAG").Answers(1, 1),
        Send(() => QVSDK.requestPermission("android.permission.CAMERA"), "QVRqP", "android.permission.CAMERA"),
        Ask(() => QVSDK.isPermissionGranted("android.permission.CAMERA"), "QVIPG", "android.permission.CAMERA").Answers(2, 2),
        Ask(() => QVSDK.isNotificationEnabled(), "QVINcaE").Answers(1, 1),
        Send(() => QVSDK.goToSet(), "QVGTSe"),
        Ask(() => QVSDK.isNetworkConnected(), "iNCn").Answers(0, 0),
        Send(() => QVSDK.vibrate(300L, 2), "QVVba", 300L),
        Send(() => QVSDK.vibrateLight(300L, 2), "QVHaT"),
        Send(() => QVSDK.copyToClipboard("CODE-1"), "cpTCbd", "CODE-1"),
        Send(() => QVSDK.saveImageToPhotoAlbum("shot.png"), "sIgTPhAm", "shot.png"),
        Send(() => QVSDK.selectFromAlbum(), "sctFAm"),
        Ask(() => QVSDK.isIphoneX(), "iIneX").Answers(1, 1),
        Ask(() => QVSDK.isIphone(), "isPad").Answers(0, 1),
        Ask(() => QVSDK.isIphone(), "isPad").Answers(1, 0),
        Ask(() => QVSDK.isIphone(), "isPad").Answers(2, 0),
        Ask(() => QVSDK.getAvailMemory(), "gtAMy").Answers(3_221_225_472L, 3_221_225_472L),
        Ask(() => QVSDK.getAvailDisk(), "gtADk").Answers(64_424_509_440L, 64_424_509_440L),
        Ask(() => QVSDK.renameFile("a.dat", "b.dat"), "reF", "a.dat", "b.dat").Answers(1, 1),
        Send(() => QVSDK.setMute(1), "setMute", 1),

        // App, identity and system information.
        Ask(() => QVSDK.getDeviceID(), "gDID").Answers("dev-9", "dev-9"),
        Ask(() => QVSDK.getBiDid(), "getBiDid").Answers("bi-9", "bi-9"),
        Fixed(() => QVSDK.getAdvertisingId(), ""),
        Ask(() => QVSDK.getLocalLanguage(), "gtLLua").Answers("pt", "pt"),
        Ask(() => QVSDK.getAllLocalLanguage(), "gtALLua").Answers("pt-BR", "pt-BR"),
        Ask(() => QVSDK.getCountryCode(), "gCnCd").Answers("BR", "BR"),
        Ask(() => QVSDK.getNetCountryCode(), "getNC").Answers("BR", "BR"),
        Ask(() => QVSDK.getNetCountryCodeApplovin(), "getNCMx").Answers("BR", "BR"),
        Ask(() => QVSDK.getVersion(), "QVgVe").Answers(31, 31),
        Ask(() => QVSDK.getVersionName(), "QVgVeN").Answers("1.3.1", "1.3.1"),
        Ask(() => QVSDK.ifInstallSoftware("com.example.other"), "iIlS", "com.example.other").Answers(1, 1),
        Ask(() => QVSDK.GetAppInstallInfo("com.example.other"), "GetAppInstallInfo", "com.example.other").Tools().Answers("{}", "{}"),
        Send(() => QVSDK.openUrl("https://example.invalid"), "QVOnU", "https://example.invalid"),
        Send(() => QVSDK.requestImpressionUrl("https://example.invalid/i"), "rqImU", "https://example.invalid/i"),
        Ask(() => QVSDK.GetInternalPath(), "GInPth").Answers("/data/files", "/data/files"),
        Send(() => QVSDK.oneLink("invite"), "QVOLk", "invite"),
        Send(() => QVSDK.gameLoadFinish(), "gLFi"),
        Ask(() => QVSDK.getUserLevel(), "getCLV").Answers(5, 5),

        // Network time and local notifications.
        Ask(() => QVSDK.getNetUTCTimeSec(), "getNtUTS").Answers(1_798_675_200L, 1_798_675_200L),
        Send(() => QVSDK.refreshOnceRealNetTime(), "rfNTm"),
        Ask(() => QVSDK.getRealNetUTCTimeSec(), "getRNtUTS").Answers(1_798_675_201L, 1_798_675_201L),
        Send(() => QVSDK.startNotification(3, 1, 20, 30, "Come back", "Gems wait"), "QVStNca", 3, 1, 20, 30, "Come back", "Gems wait"),
        Send(() => QVSDK.startNotificationNew(3, 1, 20, 30, Units, Friends), "QVStNcaN", 3, 1, 20, 30, Units, Friends),
        Send(() => QVSDK.startNotificationWeek(3, 1, 20, 30, Units, Friends, 6), "QVStNcaWk", 3, 1, 20, 30, Units, Friends, 6),
        Send(() => QVSDK.cancelAllNotifications(), "ccANca"),
        Send(() => QVSDK.cancelNotificationById(3), "ccNcaBI", 3),
        None(() => QVSDK.initNotification()),
        None(() => QVSDK.initNotificationNew()),

        // Consent, diagnostics and SDK housekeeping.
        Send(() => QVSDK.setGDPRResult(1), "sGRRlt", 1),
        Ask(() => QVSDK.isGDPRRegion(), "isGDPRRegion").Answers(1, true),
        Ask(() => QVSDK.isGDPRRegion(), "isGDPRRegion").Answers(-1, false),
        Send(() => QVSDK.showCFSecond(), "showCFSecond"),
        Ask(() => QVSDK.shouldShowAnrDialog(), "sdShArDg").Answers(1, 1),
        Ask(() => QVSDK.getANRResult(), "getArRlt").Gated().Answers("anr:0", "anr:0"),
        None(() => QVSDK.TestAnrEvent("Update", 1_000L, 5_000L)),
        None(() => QVSDK.QVSDKDebugLog("hello")),
        Send(() => QVSDK.clearQVSDKAllData(), "crAlDt"),
        Ask(() => QVSDK.gEtDeTeSFRV(), "gEtDeTeSFRV").Answers("v", "v"),
        Send(() => QVSDK.setSyncType(2), "setSyncType", 2),
        Send(() => QVSDK.setAWSMaBucketFilePath("bucket/file", 4), "setAWSMa", "bucket/file", 4),
    ];

    /// <summary>
    /// Adding a public operation to QVSDK means adding at least one row for it here, and a further
    /// row for each answer that is converted differently, as with the answers 0, 1 and 2 of
    /// isIphone.
    /// </summary>
    [Fact]
    public void Every_operation_makes_the_calls_of_the_manifest_and_converts_the_answer()
    {
        // The first test to read Value runs the rows, and the other gets the same stored result.
        // Only the failures matter here; what was reached is left to the reach test.
        var (failures, _) = RowRuns.Value;

        // RunRows collects failures instead of stopping at the first, so one run lists each broken
        // row on its own line.
        Assert.True(failures.Count == 0, string.Join("\n", failures));

        // DeclaredOnly leaves out the static members of base types. Accessors of public static
        // properties are methods too and would need rows.
        var operations = typeof(QVSDK).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
        // Overloads are different MethodInfo objects, so a row for showInterstitialGroup() does
        // not cover showInterstitialGroup(string).
        var covered = Rows.Select(r => r.Method).ToHashSet();
        // Turned into text so that a failure prints the signatures that have no row.
        Assert.Empty(operations.Where(m => !covered.Contains(m)).Select(m => m.ToString()));
    }

    /// <summary>
    /// Compares the Operations table with the class as text, in both directions. A changed return
    /// type, argument type or default value shows up as one line for the table and one for the
    /// class.
    /// </summary>
    [Fact]
    public void The_table_holds_every_public_operation_and_nothing_else()
    {
        // Parameter names are not part of the text, so renaming a parameter does not fail this
        // test.
        var declared = PublicOperations().Select(Declaration).ToList();
        var table = Operations.Select(o => o.Declaration).ToList();

        // Except works on sets and would hide a declaration listed twice, so repeats are looked
        // for first. A repeat would also make the ToDictionary call of the reach test throw.
        Assert.Empty(table.GroupBy(d => d).Where(g => g.Count() > 1).Select(g => g.Key));
        // Pins the size of the surface. An operation removed from both the class and the table
        // passes the two comparisons below, and only this number catches it; change it together
        // with the table.
        Assert.Equal(319, table.Count);
        Assert.Equal([], table.Except(declared).Select(d => "in the table only: " + d));
        Assert.Equal([], declared.Except(table).Select(d => "in the class only: " + d));
    }

    /// <summary>
    /// Checks which Java methods are reached, by class, code and signature, where the answer test
    /// looks at argument values. It joins three sources: the Operations table, the calls recorded
    /// while the rows ran, and the manifest.
    /// </summary>
    [Fact]
    public void Each_operation_reaches_exactly_its_java_methods_and_every_manifest_method_has_its_operations()
    {
        // Failures are ignored here. A row that failed still adds the calls it made before
        // failing, so one fault can show up in both tests.
        var (_, reached) = RowRuns.Value;
        // Declarations include the argument types, which keeps overloads apart as keys.
        var byDeclaration = Operations.ToDictionary(o => o.Declaration);
        var sdkClass = QVSDKStandIn.JavaClassName;
        var toolsClass = QuarvelToolsStandIn.JavaClassName;

        var wrong = new List<string>();
        // Walks the methods of the class, not the table, so an operation that has calls but no
        // table entry is reported as well.
        foreach (var method in PublicOperations())
        {
            var declaration = Declaration(method);
            // A set, because order and repeats do not count here: a setter that registers three
            // kinds reaches one Java method. A gated operation expects two entries, the version
            // query and its own method. A declaration the table lacks expects nothing.
            var expected = byDeclaration.TryGetValue(declaration, out var operation)
                ? operation.Reaches(sdkClass, toolsClass).ToHashSet()
                : [];
            // A method without rows has no entry and counts as reaching nothing, which is a
            // mismatch if the table names a Java method for it.
            var actual = reached.GetValueOrDefault(method) ?? [];
            // Exact equality means that an extra call fails as much as a missing one.
            if (!expected.SetEquals(actual))
            {
                // Both sides are sorted, so the message does not depend on the order of a hash
                // set.
                wrong.Add($"{declaration}: the table says [{string.Join(", ", expected.Order())}], its rows reached [{string.Join(", ", actual.Order())}]");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));

        // Both ways: no manifest method that no operation of the table reaches, no table method the manifest lacks.
        var manifest = QVSDKManifest.Sdk.Select(m => Operation.Reach(sdkClass, (m.Code, m.Signature)))
            .Concat(QVSDKManifest.Tools.Select(m => Operation.Reach(toolsClass, (m.Code, m.Signature))))
            .ToList();
        // Many operations share a Java method, such as the version query of the gated ones or
        // sbUCBFns of the setters, so the table's side is reduced to distinct entries before it is
        // compared.
        var fromTable = Operations.SelectMany(o => o.Reaches(sdkClass, toolsClass)).ToHashSet();
        // Overloads share a code but differ in signature, so they are not repeats; only the same
        // class, code and signature twice is.
        Assert.Empty(manifest.GroupBy(m => m).Where(g => g.Count() > 1).Select(g => "declared twice: " + g.Key));
        Assert.Equal([], manifest.Where(m => !fromTable.Contains(m)).Select(m => "no operation reaches " + m));
        // Catches a typing slip in the table, for instance a wrong argument kind, which gives a
        // signature the manifest does not have.
        Assert.Equal([], fromTable.Where(m => !manifest.Contains(m)).Select(m => "the manifest lacks " + m));
    }

    /// <summary>
    /// Covers two groups: operations with no Java method, which must make no call at all, and gated
    /// ones on an SDK that is too old, which must stop after asking for the version.
    /// </summary>
    [Fact]
    public void Without_a_call_each_operation_gives_its_fixed_value_and_below_its_version_its_fallback()
    {
        var byDeclaration = PublicOperations().ToDictionary(Declaration);
        // An operation with a Java method and no minimum version is left out, as it has neither a
        // fixed value nor a fallback to check.
        foreach (var operation in Operations.Where(o => o.Java == null || o.Minimum != null))
        {
            // One device for each operation, so the recorded calls asserted below belong to this
            // operation alone.
            using var device = new SdkDevice();
            // Below every minimum; the version query is the only call a gated operation then makes.
            device.Sdk.InstalledVersion = "0.1";
            // Throws KeyNotFoundException when the table names a declaration the class lacks; the
            // table test reports that case more clearly.
            var method = byDeclaration[operation.Declaration];
            // Passes zero for value types and null for the rest, so these operations must return
            // normally with null strings, arrays and handlers. Reflection does not fill in
            // declared defaults here: an optional parameter also gets zero or null.
            var result = method.Invoke(null, method.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray());

            // For a gated operation exactly one version query is allowed. A second entry would
            // mean that its own method was called in spite of the old version.
            Assert.Equal(operation.Minimum == null ? [] : ["getSDKVersion"], device.Sdk.Calls.Select(c => c.Method));
            Assert.Empty(device.Tools.Calls);
            // HasDefault, not the value, tells whether a result is named. Gated ignores a null
            // fallback, so an operation whose fallback is null has to be declared with
            // Returns(null).
            if (operation.HasDefault)
            {
                // Compares boxed values, so the types must agree too: a table value of 0 does not
                // equal a result of 0L, and a long operation needs a long in the table.
                Assert.True(Equals(operation.Default, result), $"{operation}: {operation.Default} expected, {result ?? "null"} given");
            }
            else
            {
                // Without a named value only a void operation is accepted, so a new operation with
                // a result cannot slip in without its fallback being written down.
                Assert.True(method.ReturnType == typeof(void), $"{operation} gives a value the table does not name");
            }
        }
    }

    /// <summary>
    /// Compares the public constants of QVSDK by name and value. The rows use plain numbers for the
    /// callback kinds, so this is the check that ties the constant names to numbers.
    /// </summary>
    [Fact]
    public void The_callback_kinds_and_item_types_are_those_of_the_table()
    {
        // IsLiteral picks const fields and skips static readonly ones. A new public const of any
        // purpose lands here and fails the test until a table has it.
        var constants = typeof(QVSDK).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .ToDictionary(f => f.Name, f => f.GetValue(null));
        // A name present in both tables makes ToDictionary throw. The cast to object gives both
        // dictionaries the same value type, so their pairs can be compared.
        var table = CallbackKinds.Concat(PurchaseItemTypes).ToDictionary(k => k.Key, k => (object?)k.Value);

        // Catches a kind deleted from both the class and the table, which the comparison below
        // would accept.
        Assert.Equal(64, CallbackKinds.Count);
        // Sorted by name on both sides, because neither reflection nor a dictionary promises an
        // order. A constant that is missing, extra or changed in value breaks the equality.
        Assert.Equal(table.OrderBy(k => k.Key), constants.OrderBy(k => k.Key));
    }

    /// <summary>
    /// Parameter names are compared as well as types, so renaming a parameter of a public handler
    /// type fails here, unlike a rename in an operation.
    /// </summary>
    [Fact]
    public void Every_handler_type_has_the_parameter_types_and_names_of_the_table()
    {
        // Delegate types derive from MulticastDelegate, and their Invoke method carries the
        // signature. Only exported types in the namespace of QVSDK count, so a handler type moved
        // to another namespace disappears from this list.
        var handlers = typeof(QVSDK).Assembly.GetExportedTypes()
            .Where(t => t.Namespace == typeof(QVSDK).Namespace && t.IsSubclassOf(typeof(MulticastDelegate)))
            .Select(t => t.GetMethod("Invoke")!)
            .ToList();

        // The table text has no return type, so that part is checked separately.
        Assert.All(handlers, invoke => Assert.Equal(typeof(void), invoke.ReturnType));
        // Guards against a handler type that was removed from both sides at once.
        Assert.Equal(56, HandlerTypes.Length);
        // Each entry reads Name(type name, type name). Sorting both lists makes the order of the
        // table free, and comparing lists instead of sets makes a repeated entry fail.
        Assert.Equal(HandlerTypes.Order(), handlers.Select(invoke =>
            $"{invoke.DeclaringType!.Name}({string.Join(", ", invoke.GetParameters().Select(p => TypeName(p.ParameterType) + " " + p.Name))})").Order());
    }

    /// <summary>
    /// Makes one entry of the Operations table. Leaving out java declares an operation that calls
    /// nothing, which also puts it in the test of fixed values; Returns, Gated and OnTools can be
    /// chained on the result.
    /// </summary>
    private static Operation Op(string declaration, string? java = null) => new(declaration, java);

    /// <summary>
    /// Reflection promises no order for these methods, so callers compare them as sets or look them
    /// up by declaration.
    /// </summary>
    private static MethodInfo[] PublicOperations() =>
        typeof(QVSDK).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);

    /// <summary>
    /// Spells the built-in types as C# keywords, as the tables do. A type without an entry appears
    /// under its runtime name, so a table entry must use that name or the keyword must be added
    /// here.
    /// </summary>
    private static readonly Dictionary<Type, string> Aliases = new()
    {
        [typeof(void)] = "void", [typeof(bool)] = "bool", [typeof(int)] = "int", [typeof(long)] = "long",
        [typeof(float)] = "float", [typeof(double)] = "double", [typeof(string)] = "string",
    };

    /// <summary>
    /// Arrays are unwrapped first: string[] becomes the name of string followed by "[]", and nested
    /// arrays repeat the step. A handler type has no alias and gives its own name.
    /// </summary>
    private static string TypeName(Type type) => type.IsArray ? TypeName(type.GetElementType()!) + "[]" : Aliases.GetValueOrDefault(type, type.Name);

    /// <summary>"result name(types)", with " = value" after an argument that has a default.</summary>
    private static string Declaration(MethodInfo method) =>
        $"{TypeName(method.ReturnType)} {method.Name}({string.Join(", ", method.GetParameters().Select(p => TypeName(p.ParameterType) + (p.HasDefaultValue ? " = " + (p.DefaultValue ?? "null") : "")))})";

    // Both the answer test and the reach test read one run of every row.
    private static readonly Lazy<(List<string> Failures, Dictionary<MethodInfo, HashSet<string>> Reached)> RowRuns = new(RunRows);

    /// <summary>Runs every row on a fresh device: the faults found, and what each operation reached ("class code signature").</summary>
    private static (List<string> Failures, Dictionary<MethodInfo, HashSet<string>> Reached) RunRows()
    {
        var failures = new List<string>();
        // Keyed by method and not by row, since several rows can call one operation.
        var reached = new Dictionary<MethodInfo, HashSet<string>>();
        foreach (var row in Rows)
        {
            // Recorded calls and scripted answers belong to a device, so sharing one would let a
            // row see the calls of the row before it. It is disposed at the end of each pass,
            // after its calls have been read below.
            using var device = new SdkDevice();
            // A failure is noted and the loop goes on, so one broken operation does not hide the
            // others.
            try
            {
                Check(device, row);
            }
            catch (Exception e)
            {
                // DynamicInvoke wraps an exception from the operation in a
                // TargetInvocationException, whose own message does not tell the cause. Failed
                // assertions in Check arrive unwrapped and are used as they are.
                var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                // The row prints as the body of its lambda, so rows that differ only in the
                // answer, such as the three of isIphone, look alike here and are told apart by the
                // message.
                failures.Add($"{row}: {cause.GetType().Name}: {cause.Message}");
            }

            // The second row of an operation adds to the set of the first, so ifSucFetchBanner
            // ends with one set for its two answers. A row that calls nothing still leaves an
            // empty set.
            var calls = reached.TryGetValue(row.Method, out var set) ? set : reached[row.Method] = [];
            // Takes the calls of both classes, whichever one the row names, so that a stray call
            // to the other class reaches the comparison with the table.
            calls.UnionWith(device.Sdk.Calls.Concat(device.Tools.Calls).Select(c => Operation.Reach(c.ClassName, (c.Method, c.Signature))));
        }

        return (failures, reached);
    }

    /// <summary>
    /// Runs one row: script the answer, invoke the operation, then compare the calls, their
    /// arguments and the result. The first mismatch throws, and RunRows turns it into a failure
    /// line.
    /// </summary>
    private static void Check(SdkDevice device, ContractRow row)
    {
        // Tools() on a row moves both the scripted answer and the expected calls to the tools
        // class.
        NativeStandIn target = row.OnTools ? device.Tools : device.Sdk;
        // The operation's own call comes last. For a gated row such as getFirstLoadedAdPrice the
        // list is getSDKVersion, getFsLddAPe, so 0.004 is scripted for the second and the version
        // query keeps the device's own answer.
        var answered = row.Calls.LastOrDefault()?.Code;
        // Void rows need no answer, and a Fixed row has no call to answer. The condition looks at
        // the code and not at the answer, so a null answer, as for getFacebookUserName, is still
        // scripted.
        if (row.HasResult && answered != null)
        {
            // Has to come before the invocation, because the operation converts the answer while
            // it runs.
            target.ScriptAnswer(answered, row.Answer);
        }

        // Call is an untyped lambda, since rows hold both Action and Func expressions, so it is
        // compiled and invoked late-bound. A void operation gives null here.
        var result = row.Call.Compile().DynamicInvoke();

        var calls = target.Calls;
        // Compares the codes in order, so swapped registrations fail:
        // setPurchaseSuccCallBack_android must register kind 2 before kind 1. It also settles that
        // both lists have the same length, which the Zip below relies on because it stops at the
        // shorter one. For a None row both must be empty.
        Assert.Equal(row.Calls.Select(c => c.Code), calls.Select(c => c.Method));
        // The manifest has separate lists for the two classes, and a code is looked up only in the
        // list of the class the row targets.
        var manifest = row.OnTools ? QVSDKManifest.Tools : QVSDKManifest.Sdk;
        foreach (var (expected, actual) in row.Calls.Zip(calls))
        {
            // A code can have several overloads, such as iCSIG with and without a placement, so
            // the signature must be one of those declared for it. The reach test then compares the
            // exact signature with the table.
            Assert.Contains(actual.Signature, manifest.Where(m => m.Code == expected.Code).Select(m => m.Signature));
            // Without this the Zip below would ignore surplus arguments. It also proves that an
            // operation drops what the Java method does not take: vibrate(300L, 2) must cross as
            // 300L alone.
            Assert.Equal(expected.Arguments.Length, actual.Arguments.Count);
            foreach (var (want, got) in expected.Arguments.Zip(actual.Arguments))
            {
                // Same value and same Java type: 5 must cross as an int, 1.5f as a float.
                Assert.Equal(want?.GetType(), got?.GetType());
                // Arrays are compared by their elements, so Units matches an array with the same
                // three strings in the same order.
                Assert.Equal(want, got);
            }
        }

        // Void rows skip this, as they have no result to compare.
        if (row.HasResult)
        {
            // Result is the converted value and can differ from the answer: isPad answering 0 must
            // make isIphone return 1, and iSFB answering 2 must make ifSucFetchBanner return
            // false.
            Assert.Equal(row.Result, result);
        }

        // An SDK row must leave the tools class untouched. For a tools row, calls to the SDK class
        // are not looked at here, but they enter the reached set and would fail the reach test.
        if (!row.OnTools)
        {
            Assert.Empty(device.Tools.Calls);
        }
    }
}
