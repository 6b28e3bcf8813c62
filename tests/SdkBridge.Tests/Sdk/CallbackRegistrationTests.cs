using Device.Sdk;
using Device.StandIns;
using Engine.App;
using Engine.Logging;
using QUARVEL.Tools.Wrapper;

namespace SdkBridge.Tests.Sdk;

public sealed class CallbackRegistrationTests
{
    private const string Obj = SdkDevice.ListenerName;

    private static IEnumerable<(int Kind, string Method)> Registered(QVSDKStandIn sdk) =>
        sdk.CallsTo("sbUCBFns").Select(c => (c.Argument<int>(0), c.Argument<string>(2)));

    public static TheoryData<string, int, int[]> MissingHandlers => new()
    {
        // setter, which of its handlers is missing (0-based), the kinds still registered
        { nameof(QVSDK.setAdShowCloseClickCallBack), 2, new[] { 6, 7 } },
        { nameof(QVSDK.setAdShowCloseClickCallBack), 1, new[] { 6 } },
        { nameof(QVSDK.setAdShowCloseClickCallBack), 0, new int[0] },
        { nameof(QVSDK.setAdFetchCallBack), 1, new[] { 54 } },
        { nameof(QVSDK.setRewardVedioCallBack), 0, new int[0] },
        { nameof(QVSDK.setBannerShowCallBack), 0, new int[0] },
        // The overload that takes the failure handler's name: a missing success handler skips that name too.
        { nameof(QVSDK.setFireBaseDownloadFileCallBack), 0, new int[0] },
    };

    [Theory]
    [MemberData(nameof(MissingHandlers))]
    public void A_missing_handler_stops_its_setter_after_the_kinds_before_it(string setter, int missing, int[] registered)
    {
        using var device = new SdkDevice();
        var l = device.Listener;
        T? Handler<T>(int index, T handler) where T : Delegate => index == missing ? null : handler;

        Action register = setter switch
        {
            nameof(QVSDK.setAdShowCloseClickCallBack) => () => QVSDK.setAdShowCloseClickCallBack(Obj,
                Handler<delshowAdCallBack>(0, l.OnAdShown)!, Handler<delcloseAdCallBack>(1, l.OnAdClosed)!,
                Handler<delclickAdCallBack>(2, l.OnAdClicked)!),
            nameof(QVSDK.setAdFetchCallBack) => () => QVSDK.setAdFetchCallBack(Obj,
                Handler<delfetchSuccessAdCallBack>(0, l.OnAdFetched)!, Handler<delfetchFailedAdCallBack>(1, l.OnAdFetchFailed)!),
            nameof(QVSDK.setRewardVedioCallBack) => () => QVSDK.setRewardVedioCallBack(Obj,
                Handler<delfinshRewardedVedioCallBack>(0, l.OnRewardFinished)!,
                Handler<delnotfinshRewardedVedioCallBack>(1, l.OnRewardInterrupted)!),
            nameof(QVSDK.setFireBaseDownloadFileCallBack) => () => QVSDK.setFireBaseDownloadFileCallBack(Obj,
                Handler<delFireBaseDownloadFileSuccessCallBack>(0, l.OnLoggedIn)!, nameof(l.OnDataFailed)),
            _ => () => QVSDK.setBannerShowCallBack(Obj, Handler<delBannerShowCallBack>(0, l.OnBannerShown)!),
        };

        register();

        Assert.Equal(registered, Registered(device.Sdk).Select(r => r.Kind));
        Assert.Equal(registered, device.Sdk.Registrations.Keys.Order());
        var line = Assert.Single(device.App.Logs.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith($"Error when CorvantisIAPSDK.{setter}:", line.Message);
        Assert.Contains($"callback kind", line.Message);
    }

    [Fact]
    public void Setters_register_the_handlers_method_names_for_their_kinds_in_order()
    {
        using var device = new SdkDevice();
        var l = device.Listener;

        QVSDK.setAdShowCloseClickCallBack(Obj, l.OnAdShown, l.OnAdClosed, l.OnAdClicked);
        QVSDK.setAdFetchCallBack(Obj, l.OnAdFetched, l.OnAdFetchFailed);
        QVSDK.setRewardVedioCallBack(Obj, l.OnRewardFinished, l.OnRewardInterrupted);

        Assert.Equal(new[]
        {
            (6, "OnAdShown"), (7, "OnAdClosed"), (50, "OnAdClicked"), (54, "OnAdFetched"), (53, "OnAdFetchFailed"),
            (10, "OnRewardFinished"), (11, "OnRewardInterrupted"),
        }, Registered(device.Sdk));
        Assert.All(device.Sdk.CallsTo("sbUCBFns"), c => Assert.Equal(Obj, c.Argument<string>(1)));
        Assert.Empty(device.App.Logs.Entries);
    }

    [Fact]
    public void A_second_registration_for_a_kind_replaces_the_first()
    {
        using var device = new SdkDevice();

        QVSDK.subscribeCallBackFunctions(QVSDK.CALLBACK_TYPE_ADS_SHOW, "Old", "OnShown");
        QVSDK.subscribeCallBackFunctions(QVSDK.CALLBACK_TYPE_ADS_SHOW, Obj, nameof(SdkListener.OnAdShown));
        QVSDK.initInterstitial(["inter-1"], 1);
        QVSDK.showInterstitial();

        Assert.Equal(new CallbackTarget(Obj, nameof(SdkListener.OnAdShown)), device.Sdk.Registrations[6]);
        Assert.Equal(new[] { "OnAdShown()" }, device.WaitForCallbacks(1).Select(c => c.ToString()));
    }

    [Theory]
    [InlineData(null, "OnAdShown", "a scene object name")]
    [InlineData("", "OnAdShown", "a scene object name")]
    [InlineData(Obj, null, "a method name")]
    [InlineData(Obj, "", "a method name")]
    [InlineData("", null, "a scene object name and a method name")]
    public void A_registration_without_a_name_is_refused_at_once_and_later_calls_still_work(string? objName, string? method,
        string missing)
    {
        using var device = new SdkDevice();

        QVSDK.subscribeCallBackFunctions(QVSDK.CALLBACK_TYPE_ADS_SHOW, objName!, method!);

        var line = Assert.Single(device.App.Logs.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith("Error when CorvantisIAPSDK.subscribeCallBackFunctions:java.lang.RuntimeException:", line.Message);
        Assert.EndsWith($"The registration for callback kind 6 lacks {missing}.", line.Message);
        Assert.Empty(device.Sdk.Registrations);

        // The show that sends kind 6 goes through, and the kinds registered later arrive.
        QVSDK.setAdShowCloseClickCallBack(Obj, device.Listener.OnAdShown, device.Listener.OnAdClosed, device.Listener.OnAdClicked);
        QVSDK.initInterstitial(["inter-1"], 1);
        QVSDK.showInterstitial();
        Assert.Equal("OnAdShown()", device.WaitForCallbacks(1)[0].ToString());
    }

    [Fact]
    public void A_handler_taking_an_int_gets_the_sdk_text_read_as_an_integer()
    {
        using var device = new SdkDevice();

        QVSDK.setFireBaseInfoboxIsNeedUpdateCallBack(Obj, device.Listener.OnNumber);
        device.Sdk.Answer(QVSDK.CALLBACK_TYPE_FIREBASEINFOBOXISNEEDUPDATE, "1");
        device.Sdk.Answer(QVSDK.CALLBACK_TYPE_FIREBASEINFOBOXISNEEDUPDATE, "update");
        device.Sdk.Answer(QVSDK.CALLBACK_TYPE_FIREBASEINFOBOXISNEEDUPDATE, "0");

        Assert.Equal(new[] { "OnNumber(1)", "OnNumber(0)" }, device.WaitForCallbacks(2).Select(c => c.ToString()));
        var line = Assert.Single(device.App.Logs.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal($"Native message OnNumber to '{Obj}' dropped: its handler takes an int and the text 'update' is no integer.", line.Message);
    }

    private sealed class NoComponent
    {
        public void Shown()
        {
        }
    }

    private static void StaticShown()
    {
    }

    public static TheoryData<string, string> UnreachableHandlers => new()
    {
        { "lambda", "a lambda or local function" },
        { "static", "a static method" },
        { "plain object", "not a method of a component" },
    };

    [Theory]
    [MemberData(nameof(UnreachableHandlers))]
    public void A_handler_that_no_callback_can_reach_by_its_name_is_told_once_when_it_is_registered(string handler, string why)
    {
        using var device = new SdkDevice();
        delBannerShowCallBack shown = handler switch
        {
            "lambda" => () => device.Listener.OnBannerShown(),
            "static" => StaticShown,
            _ => new NoComponent().Shown,
        };

        QVSDK.setBannerShowCallBack(Obj, shown);

        var line = Assert.Single(device.App.Logs.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith($"setBannerShowCallBack: the handler ", line.Message);
        Assert.EndsWith($" for callback kind 67 is {why}, so no callback can reach it.", line.Message);
        // The registration is still made, as the SDK takes any name.
        Assert.Equal(shown.Method.Name, device.Sdk.Registrations[67].Method);
    }

    public static TheoryData<string> OffAndroidRegistrations => new()
    {
        nameof(QVSDK.subscribeCallBackFunctions),
        nameof(QVSDK.setBannerShowCallBack),
        nameof(QVSDK.setAdShowCloseClickCallBack),
        nameof(QVSDK.setPurchaseSuccCallBack_android),
    };

    [Theory]
    [MemberData(nameof(OffAndroidRegistrations))]
    public void Off_android_a_registration_logs_one_line_per_kind_and_returns(string setter)
    {
        using var device = new SdkDevice(RuntimePlatform.Desktop);
        var l = device.Listener;
        Action register = setter switch
        {
            nameof(QVSDK.subscribeCallBackFunctions) => () => QVSDK.subscribeCallBackFunctions(6, Obj, "OnAdShown"),
            nameof(QVSDK.setBannerShowCallBack) => () => QVSDK.setBannerShowCallBack(Obj, l.OnBannerShown),
            nameof(QVSDK.setAdShowCloseClickCallBack) => () => QVSDK.setAdShowCloseClickCallBack(Obj, l.OnAdShown, l.OnAdClosed, l.OnAdClicked),
            _ => () => QVSDK.setPurchaseSuccCallBack_android(Obj, "OnPurchased", "OnPrice"),
        };

        register();

        var lines = device.App.Logs.Messages;
        Assert.NotEmpty(lines);
        Assert.All(lines, line => Assert.StartsWith("Error when CorvantisIAPSDK.subscribeCallBackFunctions:", line));
        Assert.All(lines, line => Assert.Contains("Android only", line));
        Assert.Empty(device.Sdk.Calls);
    }

    public static TheoryData<string> OffAndroidCalls => new()
    {
        nameof(QVSDK.showBanner), nameof(QVSDK.getQVSDKVersion), nameof(QVSDK.isQVSDKVersionUpperEqual),
        nameof(QVSDK.getFirstLoadedAdPrice), nameof(QVSDK.ifSucFetchBanner), nameof(QVSDK.showInterstitial),
        nameof(QVSDK.FacebookEventWithValue), nameof(QVSDK.firebaseEventBatch), nameof(QVSDK.purchase),
        nameof(QVSDK.isIphone), nameof(QVSDK.GetAppInstallInfo),
    };

    [Theory]
    [MemberData(nameof(OffAndroidCalls))]
    public void Off_android_every_other_call_raises_to_its_caller(string operation)
    {
        using var device = new SdkDevice(RuntimePlatform.Desktop);
        Action call = operation switch
        {
            nameof(QVSDK.showBanner) => QVSDK.showBanner,
            nameof(QVSDK.getQVSDKVersion) => () => QVSDK.getQVSDKVersion(),
            nameof(QVSDK.isQVSDKVersionUpperEqual) => () => QVSDK.isQVSDKVersionUpperEqual("3.7.4"),
            nameof(QVSDK.getFirstLoadedAdPrice) => () => QVSDK.getFirstLoadedAdPrice(1),
            nameof(QVSDK.ifSucFetchBanner) => () => QVSDK.ifSucFetchBanner(),
            nameof(QVSDK.FacebookEventWithValue) => () => QVSDK.FacebookEventWithValue("spend", 1.0),
            nameof(QVSDK.firebaseEventBatch) => () => QVSDK.firebaseEventBatch("start"),
            nameof(QVSDK.purchase) => () => QVSDK.purchase("gems", 1),
            nameof(QVSDK.isIphone) => () => QVSDK.isIphone(),
            nameof(QVSDK.GetAppInstallInfo) => () => QVSDK.GetAppInstallInfo("com.example.other"),
            _ => () => QVSDK.showInterstitial(),
        };

        var error = Assert.Throws<InvalidOperationException>(call);

        var className = operation == nameof(QVSDK.GetAppInstallInfo) ? "com.quarvel.tools.QuarvelTools" : "com.vrnx.sdk.base.QVSDK";
        Assert.Contains(className, error.Message);
        Assert.Empty(device.App.Logs.Entries);
    }

    [Fact]
    public void Off_android_the_operations_without_an_sdk_method_still_answer_their_fixed_values()
    {
        using var device = new SdkDevice(RuntimePlatform.Desktop);

        Assert.False(QVSDK.isCanBuySubscriptionDiscount());
        Assert.False(QVSDK.isCanRatePopup());
        Assert.Equal(0L, QVSDK.getSubscriptionExpireDateSec());
        Assert.Equal(0, QVSDK.getIsSubscriptionTrial());
        Assert.False(QVSDK.isSupportAppleID());
        Assert.False(QVSDK.isAppleIDAlreadyLogin());
        Assert.Equal("", QVSDK.getAppleUserID());
        Assert.Equal("", QVSDK.getAdvertisingId());
        QVSDK.restorePurchase();
        QVSDK.purchaseSubscriptionDiscount("vip", "data", "offer");
        QVSDK.loginAppleID();
        QVSDK.logoutAppleID();
        QVSDK.initNotification();
        QVSDK.initNotificationNew();
        QVSDK.TestAnrEvent("Update", 0L, 100L);
        QVSDK.QVSDKDebugLog("not written anywhere");
        QVSDK.setAppleIDLoginCallBack(Obj, device.Listener.OnLoggedIn, device.Listener.OnLoginFailed);
        QVSDK.declareNoneConsumableProducts(null!);

        Assert.Empty(device.App.Logs.Entries);
    }

    [Fact]
    public void A_java_error_during_a_registration_is_logged_while_one_during_any_other_call_reaches_the_caller()
    {
        using var device = new SdkDevice();
        device.Sdk.ScriptFailure("sbUCBFns", "binder died");
        device.Sdk.ScriptFailure("shB", "binder died");

        QVSDK.setBannerShowCallBack(Obj, device.Listener.OnBannerShown);
        var error = Assert.Throws<Engine.Native.JavaException>(QVSDK.showBanner);

        Assert.Equal("Error when CorvantisIAPSDK.subscribeCallBackFunctions:java.lang.RuntimeException: binder died",
            Assert.Single(device.App.Logs.Messages));
        Assert.Contains("binder died", error.Message);
        Assert.Empty(device.Sdk.Registrations);
    }
}
