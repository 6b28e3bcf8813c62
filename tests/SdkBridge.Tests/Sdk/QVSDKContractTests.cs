using System.Reflection;
using Device.Sdk;
using Device.StandIns;
using QUARVEL.Tools.Wrapper;
using static SdkBridge.Tests.Sdk.ContractRow;

namespace SdkBridge.Tests.Sdk;

public sealed class QVSDKContractTests
{
    private const string Obj = SdkDevice.ListenerName;
    private static readonly string[] Units = ["unit-a", "unit-b", "unit-c"];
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
        Registers(() => QVSDK.setFireBaseDownloadFileCallBack(Obj, "Got", "Lost"), (57, "Got"), (58, "Lost")),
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
    ];

    [Fact]
    public void Every_operation_makes_the_calls_of_the_manifest_and_converts_the_answer()
    {
        var failures = new List<string>();
        foreach (var row in Rows)
        {
            using var device = new SdkDevice();
            try
            {
                Check(device, row);
            }
            catch (Exception e)
            {
                var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                failures.Add($"{row}: {cause.GetType().Name}: {cause.Message}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));

        var operations = typeof(QVSDK).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);
        var covered = Rows.Select(r => r.Method).ToHashSet();
        Assert.Empty(operations.Where(m => !covered.Contains(m)).Select(m => m.ToString()));
    }

    private static void Check(SdkDevice device, ContractRow row)
    {
        NativeStandIn target = row.OnTools ? device.Tools : device.Sdk;
        var answered = row.Calls.LastOrDefault()?.Code;
        if (row.HasResult && answered != null)
        {
            target.ScriptAnswer(answered, row.Answer);
        }

        var result = row.Call.Compile().DynamicInvoke();

        var calls = target.Calls;
        Assert.Equal(row.Calls.Select(c => c.Code), calls.Select(c => c.Method));
        var manifest = row.OnTools ? QVSDKManifest.Tools : QVSDKManifest.Sdk;
        foreach (var (expected, actual) in row.Calls.Zip(calls))
        {
            Assert.Contains(actual.Signature, manifest.Where(m => m.Code == expected.Code).Select(m => m.Signature));
            Assert.Equal(expected.Arguments.Length, actual.Arguments.Count);
            foreach (var (want, got) in expected.Arguments.Zip(actual.Arguments))
            {
                // Same value and same Java type: 5 must cross as an int, 1.5f as a float.
                Assert.Equal(want?.GetType(), got?.GetType());
                Assert.Equal(want, got);
            }
        }

        if (row.HasResult)
        {
            Assert.Equal(row.Result, result);
        }

        if (!row.OnTools)
        {
            Assert.Empty(device.Tools.Calls);
        }
    }
}
