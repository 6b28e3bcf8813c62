/*
 * Connects SDK events to game handlers by pairing each CALLBACK_TYPE constant with a handler and
 * passing the pairs to Register, or with a method name and passing them to RegisterNames. Every
 * pair in one call shares a single scene object name, so handlers registered together must live on
 * that object. Register also gets the setter's own name and reports whether it went through, which
 * one download overload relies on. Setters should run before the action whose answer they wait
 * for. The setters for the other platform have empty bodies, so calling them registers nothing.
 */
namespace QUARVEL.Tools.Wrapper;

// The setters that register callbacks: the scene object's name first, then its handlers. Only the name of a
// handler's method crosses to the SDK, so a handler is a method of a component on that scene object; it gets
// the SDK's one text when the message arrives.
public static partial class QVSDK
{
    /// <summary>
    /// nameof hands Register the setter's own name and follows a rename. Overloads share that name,
    /// so it identifies the setter but not which overload was called.
    /// </summary>
    public static void setLocalVideoCallBackName(string objName, dellocalvideocloseCallBack closed) =>
        Register(nameof(setLocalVideoCallBackName), objName, (CALLBACK_TYPE_LOCALVIDEOS_CLOSED, closed));

    /// <summary>
    /// Shown, failed and clicked each have their own banner setter, so they can be registered
    /// singly or on different scene objects. The general ad events below share one object name
    /// instead.
    /// </summary>
    public static void setBannerShowCallBack(string objName, delBannerShowCallBack shown) =>
        Register(nameof(setBannerShowCallBack), objName, (CALLBACK_TYPE_BANNER_SHOW, shown));

    public static void setBannerFailedCallBack(string objName, delBannerFailedCallBack failed) =>
        Register(nameof(setBannerFailedCallBack), objName, (CALLBACK_TYPE_BANNER_FAILED, failed));

    public static void setBannerClickCallBack(string objName, delBannerClickCallBack clicked) =>
        Register(nameof(setBannerClickCallBack), objName, (CALLBACK_TYPE_BANNER_CLICK, clicked));

    /// <summary>
    /// Each handler is tied to its type by the pair it stands in, not by its position in the call:
    /// closed goes with ADS_HIDE, for example. When adding an event, add a whole pair.
    /// </summary>
    public static void setAdShowCloseClickCallBack(string objName, delshowAdCallBack shown, delcloseAdCallBack closed,
        delclickAdCallBack clicked) =>
        Register(nameof(setAdShowCloseClickCallBack), objName,
            (CALLBACK_TYPE_ADS_SHOW, shown), (CALLBACK_TYPE_ADS_HIDE, closed), (CALLBACK_TYPE_ADS_CLICK, clicked));

    /// <summary>
    /// The two delegates have the same parameters but are different types. Swapped delegate
    /// variables fail to compile, yet swapped method names still convert and would report failures
    /// as successes.
    /// </summary>
    public static void setAdFetchCallBack(string objName, delfetchSuccessAdCallBack fetched, delfetchFailedAdCallBack failed) =>
        Register(nameof(setAdFetchCallBack), objName,
            (CALLBACK_TYPE_FETCHSUCCESSAD, fetched), (CALLBACK_TYPE_FETCHFAILEDAD, failed));

    /// <summary>
    /// The two outcomes have separate types. Code that grants a reward belongs in the finished
    /// handler, since interrupted is registered for videos that were not completed.
    /// </summary>
    public static void setRewardVedioCallBack(string objName, delfinshRewardedVedioCallBack finished,
        delnotfinshRewardedVedioCallBack interrupted) =>
        Register(nameof(setRewardVedioCallBack), objName,
            (CALLBACK_TYPE_REWARDADS_FINISHED, finished), (CALLBACK_TYPE_REWARDADS_INTERRUPT, interrupted));

    public static void setFacebookLoginCallBack(string objName, delFacebookLoginSuccessCallBack succeeded,
        delFacebookLoginFailedCallBack failed) =>
        Register(nameof(setFacebookLoginCallBack), objName,
            (CALLBACK_TYPE_FACEBOOK_LOGINSUCCESS, succeeded), (CALLBACK_TYPE_FACEBOOK_LOGINFAILED, failed));

    /// <summary>
    /// Publish permission has its own pair of types apart from login, so registering the login
    /// handlers does not cover the answer to a permission request.
    /// </summary>
    public static void setFacebookReqPublishPermissionCallBack(string objName,
        delFacebookReqPublishPermissionSuccessCallBack succeeded, delFacebookReqPublishPermissionFailedCallBack failed) =>
        Register(nameof(setFacebookReqPublishPermissionCallBack), objName,
            (CALLBACK_TYPE_FACEBOOK_REQPUBLISHPERMISSIONSUCCESS, succeeded),
            (CALLBACK_TYPE_FACEBOOK_REQPUBLISHPERMISSIONFAILED, failed));

    public static void setFacebookGetFriendsImageCallBack(string objName, delFacebookGetFriendsImageSuccessCallBack succeeded,
        delFacebookGetFriendsImageFailedCallBack failed) =>
        Register(nameof(setFacebookGetFriendsImageCallBack), objName,
            (CALLBACK_TYPE_FACEBOOK_GETFRIENDSIMAGESUCCESS, succeeded), (CALLBACK_TYPE_FACEBOOK_GETFRIENDSIMAGEFAILED, failed));

    public static void setFacebookShareCallBack(string objName, delFacebookShareSuccessCallBack succeeded,
        delFacebookShareFailedCallBack failed) =>
        Register(nameof(setFacebookShareCallBack), objName,
            (CALLBACK_TYPE_FACEBOOK_SHARESUCCESS, succeeded), (CALLBACK_TYPE_FACEBOOK_SHAREFAILED, failed));

    public static void setFacebookInviteCallBack(string objName, delFacebookInviteSuccessCallBack succeeded,
        delFacebookInviteFailedCallBack failed) =>
        Register(nameof(setFacebookInviteCallBack), objName,
            (CALLBACK_TYPE_FACEBOOK_INVITESUCCESS, succeeded), (CALLBACK_TYPE_FACEBOOK_INVITEFAILED, failed));

    public static void setFacebookGetGameFriendsCallBack(string objName, delFacebookGetGameFriendsSuccessCallBack succeeded,
        delFacebookGetGameFriendsFailedCallBack failed) =>
        Register(nameof(setFacebookGetGameFriendsCallBack), objName,
            (CALLBACK_TYPE_FACEBOOK_GETGAMEFRIENDSSUCCESS, succeeded), (CALLBACK_TYPE_FACEBOOK_GETGAMEFRIENDSFAILED, failed));

    public static void setGoogleLoginCallBack(string objName, delGoogleLoginSuccessCallBack succeeded,
        delGoogleLoginFailedCallBack failed) =>
        Register(nameof(setGoogleLoginCallBack), objName,
            (CALLBACK_TYPE_GOOGLE_LOGINSUCCESS, succeeded), (CALLBACK_TYPE_GOOGLE_LOGINFAILED, failed));

    /// <summary>
    /// The handlers receive different things: score data on success, a user id on failure. The
    /// failure handler therefore cannot read its text as an error code.
    /// </summary>
    public static void setFireBaseGetScoresCallBack(string objName, delFireBaseGetScoresSuccessCallBack succeeded,
        delFireBaseGetScoresFailedCallBack failed) =>
        Register(nameof(setFireBaseGetScoresCallBack), objName,
            (CALLBACK_TYPE_FIREBASEGETSCORESSUCCESS, succeeded), (CALLBACK_TYPE_FIREBASEGETSCORESFAILED, failed));

    /// <summary>
    /// Takes both handlers as delegates. The third argument's type picks the overload: a method
    /// name written in code lands here, a string goes to the overload below, and a bare null fits
    /// both and does not compile.
    /// </summary>
    public static void setFireBaseDownloadFileCallBack(string objName, delFireBaseDownloadFileSuccessCallBack succeeded,
        delFireBaseDownloadFileFailedCallBack failed) =>
        Register(nameof(setFireBaseDownloadFileCallBack), objName,
            (CALLBACK_TYPE_FIREBASEDOWNLOADFILESUCCESS, succeeded), (CALLBACK_TYPE_FIREBASEDOWNLOADFILEFAILED, failed));

    // The failure handler alone may be given by its method name; a missing success handler skips it.
    public static void setFireBaseDownloadFileCallBack(string objName, delFireBaseDownloadFileSuccessCallBack succeeded,
        string failedName)
    {
        // The success handler goes first because its result decides the rest. If Register returns
        // false, the method ends without registering failedName, so the failure callback is never
        // set up alone by this overload.
        if (Register(nameof(setFireBaseDownloadFileCallBack), objName, (CALLBACK_TYPE_FIREBASEDOWNLOADFILESUCCESS, succeeded)))
        {
            // The failure name travels in a separate call with the same objName, so both methods
            // must be on the same scene object. This result is not passed on, as the setter
            // returns nothing.
            RegisterNames(objName, (CALLBACK_TYPE_FIREBASEDOWNLOADFILEFAILED, failedName));
        }
    }

    /// <summary>
    /// The constants are spelled MATADATA while the setter says MetaData; search for both spellings
    /// when tracing this callback.
    /// </summary>
    public static void setFireBaseGetMetaDataCallBack(string objName, delFireBaseGetMetaDataSuccessCallBack succeeded,
        delFireBaseGetMetaDataFailedCallBack failed) =>
        Register(nameof(setFireBaseGetMetaDataCallBack), objName,
            (CALLBACK_TYPE_FIREBASEGETMATADATASUCCESS, succeeded), (CALLBACK_TYPE_FIREBASEGETMATADATAFAILED, failed));

    /// <summary>
    /// One handler covers both answers, yes and no, so it has to read the text it gets instead of
    /// treating the call itself as a yes.
    /// </summary>
    public static void setFireBaseIsNeedDownloadFileCallBack(string objName, delFireBaseIsNeedDownloadFileCallBack answered) =>
        Register(nameof(setFireBaseIsNeedDownloadFileCallBack), objName, (CALLBACK_TYPE_FIREBASEISNEEDDOWNLOADFILE, answered));

    /// <summary>
    /// Takes the method name directly, so no delegate is needed, but the compiler cannot check the
    /// text. Writing it with nameof keeps it right when the handler is renamed.
    /// </summary>
    public static void setFireBaseIsNeedDownloadFileCallBack(string objName, string answeredName) =>
        RegisterNames(objName, (CALLBACK_TYPE_FIREBASEISNEEDDOWNLOADFILE, answeredName));

    public static void setFireBaseInfoboxIsNeedUpdateCallBack(string objName, delFireBaseInfoboxIsNeedUpdateCallBack answered) =>
        Register(nameof(setFireBaseInfoboxIsNeedUpdateCallBack), objName, (CALLBACK_TYPE_FIREBASEINFOBOXISNEEDUPDATE, answered));

    public static void setFireBaseInfoboxGetUpdateCallBack(string objName, delFireBaseInfoboxGetUpdateSuccessCallBack succeeded,
        delFireBaseInfoboxGetUpdateFailedCallBack failed) =>
        Register(nameof(setFireBaseInfoboxGetUpdateCallBack), objName,
            (CALLBACK_TYPE_FIREBASEINFOBOXGETUPDATESUCCESS, succeeded), (CALLBACK_TYPE_FIREBASEINFOBOXGETUPDATEFAILED, failed));

    /// <summary>
    /// Only a successful selection is registered here. There is no handler for a cancelled or
    /// failed pick, so callers should not block while waiting for an answer.
    /// </summary>
    public static void setSelectAlbumCallBack(string objName, delSelectAlbumSuccessCallBack selected) =>
        Register(nameof(setSelectAlbumCallBack), objName, (CALLBACK_TYPE_SELECTALBUMSUCCESS, selected));

    public static void setTenjinDeepLinkCallBack(string objName, delTenjinDeepLinkCallBack linked) =>
        Register(nameof(setTenjinDeepLinkCallBack), objName, (CALLBACK_TYPE_TENJINDEEPLINK, linked));

    public static void setGetUserInfoCallBack(string objName, delGetUserInfoCallback answered) =>
        Register(nameof(setGetUserInfoCallBack), objName, (CALLBACK_TYPE_GET_USERINFO_VALUES, answered));

    /// <summary>
    /// Global, local and friends leaderboards have separate types and setters; registering one does
    /// not cover the other two. A game that shows all three has to call all three setters.
    /// </summary>
    public static void setGetGlobalLeaderBoardCallBack(string objName, delGetGlobalLeaderBoardCallback answered) =>
        Register(nameof(setGetGlobalLeaderBoardCallBack), objName, (CALLBACK_TYPE_GET_GLOBALLEADERBOARDVALUES, answered));

    public static void setGetLocalLeaderBoardCallBack(string objName, delGetLocalLeaderBoardCallback answered) =>
        Register(nameof(setGetLocalLeaderBoardCallBack), objName, (CALLBACK_TYPE_GET_LOCALLEADERBOARDVALUES, answered));

    public static void setGetFriendsLeaderBoardCallBack(string objName, delGetFriendsLeaderBoardCallback answered) =>
        Register(nameof(setGetFriendsLeaderBoardCallBack), objName, (CALLBACK_TYPE_GET_FRIENDSLEADERBOARDVALUES, answered));

    /// <summary>
    /// There is no separate failure handler, so success and failure alike have to be read from the
    /// single text. The join, time-and-rank and upload setters below work the same way.
    /// </summary>
    public static void setActiveRankClaimRewardCallBack(string objName, delActiveRankClaimRewardCallback answered) =>
        Register(nameof(setActiveRankClaimRewardCallBack), objName, (CALLBACK_TYPE_ACTIVERANK_CLAIMREWARDCALLBACK, answered));

    public static void setActiveRankClaimRewardCallBack(string objName, string answeredName) =>
        RegisterNames(objName, (CALLBACK_TYPE_ACTIVERANK_CLAIMREWARDCALLBACK, answeredName));

    public static void setGetActiveTimeRankCallBack(string objName, delGetActiveTimeAndRankCallback answered) =>
        Register(nameof(setGetActiveTimeRankCallBack), objName, (CALLBACK_TYPE_GET_ACTIVETIMEANDRANKCALLBACK, answered));

    public static void setGetActiveTimeRankCallBack(string objName, string answeredName) =>
        RegisterNames(objName, (CALLBACK_TYPE_GET_ACTIVETIMEANDRANKCALLBACK, answeredName));

    public static void setJoinActiveCallBack(string objName, delJoinActiveCallback answered) =>
        Register(nameof(setJoinActiveCallBack), objName, (CALLBACK_TYPE_JOIN_ACTIVECALLBACK, answered));

    /// <summary>
    /// Registers the same type as the delegate overload, so the two are alternatives for one event,
    /// not two independent handlers to be set side by side.
    /// </summary>
    public static void setJoinActiveCallBack(string objName, string answeredName) =>
        RegisterNames(objName, (CALLBACK_TYPE_JOIN_ACTIVECALLBACK, answeredName));

    public static void setActiveUploadScoreCallBack(string objName, delActiveUploadScoreCallback answered) =>
        Register(nameof(setActiveUploadScoreCallBack), objName, (CALLBACK_TYPE_ACTIVE_UPLOADSCORECALLBACK, answered));

    public static void setActiveUploadScoreCallBack(string objName, string answeredName) =>
        RegisterNames(objName, (CALLBACK_TYPE_ACTIVE_UPLOADSCORECALLBACK, answeredName));

    public static void setUseRedeemCallBack(string objName, delUseRedeemCallback answered) =>
        Register(nameof(setUseRedeemCallBack), objName, (CALLBACK_TYPE_USE_REDEEM_CALLBACK, answered));

    public static void setOnNewIntentCallBack(string objName, delOnNewIntentCallback answered) =>
        Register(nameof(setOnNewIntentCallBack), objName, (CALLBACK_TYPE_ONNEWINTENT_CALLBACK, answered));

    // Setters of the Android SDK that take method names only.

    public static void setShowGDPRDialogCallBack_android(string objName, string func_name) =>
        RegisterNames(objName, (CALLBACK_TYPE_SHOWGDPRDIALOG, func_name));

    /// <summary>
    /// Takes a bare method name, while the _ios counterpart takes a delegate with an int and a
    /// text; code shared between platforms has to call each with its own kind of argument.
    /// </summary>
    public static void setGetGameCenterScoresCallBack_android(string objName, string func_name) =>
        RegisterNames(objName, (CALLBACK_TYPE_GETGAMECENTERSCORES, func_name));

    /// <summary>
    /// Purchase results and price answers are registered together, on one scene object. With
    /// "OnBuy" and "OnPrice", PURCHASE goes to OnBuy and FETCH_PRICE to OnPrice; both names are
    /// strings, so swapping them compiles and crosses the two answers.
    /// </summary>
    public static void setPurchaseSuccCallBack_android(string objName, string purchasefunc_name, string getpricefunc_name) =>
        RegisterNames(objName, (CALLBACK_TYPE_PURCHASE, purchasefunc_name), (CALLBACK_TYPE_FETCH_PRICE, getpricefunc_name));

    /// <summary>
    /// Adds a timeout method as a third pair. The shorter overload registers no timeout name at
    /// all, so a game that must react to a purchase that never completes needs this one.
    /// </summary>
    public static void setPurchaseSuccCallBack_android(string objName, string purchasefunc_name, string getpricefunc_name,
        string timeoutfunc_name) =>
        RegisterNames(objName, (CALLBACK_TYPE_PURCHASE, purchasefunc_name), (CALLBACK_TYPE_FETCH_PRICE, getpricefunc_name),
            (CALLBACK_TYPE_PURCHASE_TIMEOUT_CALLBACK, timeoutfunc_name));

    /// <summary>
    /// Uses PURCHASE_ORDER in place of PURCHASE, so it listens for a different message than
    /// setPurchaseSuccCallBack_android. The price type is the same in both.
    /// </summary>
    public static void setPurchaseOrderSuccCallBack_android(string objName, string purchasefunc_name, string getpricefunc_name) =>
        RegisterNames(objName, (CALLBACK_TYPE_PURCHASE_ORDER, purchasefunc_name), (CALLBACK_TYPE_FETCH_PRICE, getpricefunc_name));

    /// <summary>
    /// Custom purchases have a third type of their own, PURCHASE_CUSTOM_CALLBACK. All the Android
    /// purchase setters name the same FETCH_PRICE type, so use one price method consistently if
    /// more than one of them is called.
    /// </summary>
    public static void setPurchaseCustomSuccCallBack_android(string objName, string purchasefunc_name, string getpricefunc_name) =>
        RegisterNames(objName, (CALLBACK_TYPE_PURCHASE_CUSTOM_CALLBACK, purchasefunc_name),
            (CALLBACK_TYPE_FETCH_PRICE, getpricefunc_name));

    /// <summary>
    /// The timeout type is the one setPurchaseSuccCallBack_android uses too, so a timeout message
    /// does not reveal by its type which kind of purchase it belongs to.
    /// </summary>
    public static void setPurchaseCustomSuccCallBack_android(string objName, string purchasefunc_name, string getpricefunc_name,
        string timeoutfunc_name) =>
        RegisterNames(objName, (CALLBACK_TYPE_PURCHASE_CUSTOM_CALLBACK, purchasefunc_name),
            (CALLBACK_TYPE_FETCH_PRICE, getpricefunc_name), (CALLBACK_TYPE_PURCHASE_TIMEOUT_CALLBACK, timeoutfunc_name));

    // Setters of the other platform's SDK: nothing to register here.

    public static void setShowGDPRDialogCallBack_ios(string objName, delShowGDPRDialogCallBack answered)
    {
    }

    /// <summary>
    /// The empty body reads neither argument, so null is accepted and the handler is never called
    /// as a result of this call.
    /// </summary>
    public static void setGetGameCenterScoresCallBack_ios(string objName, delGetGameCenterScoresCallBack answered)
    {
    }

    /// <summary>
    /// Does nothing either, although its name carries no platform suffix; Apple login answers
    /// cannot be expected after calling it.
    /// </summary>
    public static void setAppleIDLoginCallBack(string objName, delAppleLoginSuccessCallBack succeeded,
        delAppleLoginFailedCallBack failed)
    {
    }

    /// <summary>
    /// Does nothing with its handlers. On Android, purchase results need
    /// setPurchaseSuccCallBack_android, which takes method names instead of delegates.
    /// </summary>
    public static void setPurchaseSuccCallBack_IOS(string objName, delpurchaseCallBack purchased,
        delgetProductPriceCallBack priced)
    {
    }

    /// <summary>
    /// Differs from the overload above only by the timeout handler, which is ignored like the
    /// others.
    /// </summary>
    public static void setPurchaseSuccCallBack_IOS(string objName, delpurchaseCallBack purchased,
        delgetProductPriceCallBack priced, delpurchaseTimeoutCallBack timedOut)
    {
    }

    /// <summary>
    /// The Android counterpart is setPurchaseCustomSuccCallBack_android; note that Succ and Custom
    /// change places between the two names.
    /// </summary>
    public static void setPurchaseSuccCustomCallBack_IOS(string objName, delpurchaseCustomCallBack purchased,
        delgetProductPriceCallBack priced)
    {
    }

    public static void setPurchaseSuccCustomCallBack_IOS(string objName, delpurchaseCustomCallBack purchased,
        delgetProductPriceCallBack priced, delpurchaseTimeoutCallBack timedOut)
    {
    }

    /// <summary>
    /// No Android setter here has a matching handler with a purchase time, so this variant has no
    /// direct equivalent to switch to.
    /// </summary>
    public static void setPurchaseSuccCallBackTime_IOS(string objName, delpurchaseCallBackTime purchased,
        delgetProductPriceCallBack priced)
    {
    }
}
