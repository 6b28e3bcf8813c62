/*
 * Drives purchases, logins, leaderboards and remote files through the static QVSDK calls and
 * checks which listener method each answer reaches. Every test registers its callbacks first, then
 * issues the calls, then waits on the device, whose frame loop delivers the answers in the order
 * of the calls. xUnit builds a new instance for each test case, so each starts with its own device
 * and an empty listener.
 */
using System.Text.Json;
using QUARVEL.Tools.Wrapper;

namespace SdkBridge.Tests.Sdk;

public sealed class ServiceFlowTests : IDisposable
{
    private const string Obj = SdkDevice.ListenerName;
    private readonly SdkDevice device = new();

    public void Dispose() => device.Dispose();

    /// <summary>
    /// Waits for at least the given number of callbacks and returns them as text. Extra callbacks
    /// that have already arrived are returned too, so comparing with an exact array also catches an
    /// unexpected answer.
    /// </summary>
    private string[] Lines(int count)
    {
        var lines = device.WaitForCallbacks(count).Select(c => c.ToString()).ToArray();
        // The current thread is the test's own, which runs the frames; a callback delivered
        // directly from another thread would fail here even if its text were right.
        Assert.All(device.Listener.Callbacks, c => Assert.Equal(Environment.CurrentManagedThreadId, c.ThreadId));
        return lines;
    }

    [Fact]
    public void A_purchase_succeeds_with_its_product_id_and_a_product_query_answers_each_price()
    {
        QVSDK.setPurchaseSuccCallBack_android(Obj, nameof(SdkListener.OnPurchased), nameof(SdkListener.OnPrice));
        device.Sdk.ProductPrice = "4.99";

        // The number after each array limits how many of its ids are asked for: with 1, only
        // gems_100 of the two is queried, so no price for gems_500 is expected below.
        QVSDK.getAllProductsInfo(["gems_100", "gems_500"], 1, ["vip_month"], 1);
        QVSDK.purchase("gems_100", QVSDK.PARAM_PURCHASE_ITEM_TYPE_CONSUMPTIVE);

        Assert.Equal(new[]
        {
            "OnPrice({\"productId\":\"gems_100\",\"price\":\"4.99\",\"currency\":\"USD\"})",
            "OnPrice({\"productId\":\"vip_month\",\"price\":\"4.99\",\"currency\":\"USD\"})",
            "OnPurchased(gems_100)",
        }, Lines(3));
    }

    [Fact]
    public void A_purchase_with_custom_data_answers_on_its_own_kind()
    {
        QVSDK.setPurchaseCustomSuccCallBack_android(Obj, nameof(SdkListener.OnPurchased), nameof(SdkListener.OnPrice));

        // The third argument turns the answer from a bare product id into JSON holding both the id
        // and the custom data, and it goes to the callback registered by the custom setter above.
        QVSDK.purchase("vip_month", QVSDK.PARAM_PURCHASE_ITEM_TYPE_SUBSCRIPTION, "order-7");

        Assert.Equal(new[] { "OnPurchased({\"productId\":\"vip_month\",\"customData\":\"order-7\"})" }, Lines(1));
    }

    [Theory]
    [InlineData("facebook", true)]
    [InlineData("facebook", false)]
    [InlineData("google", true)]
    [InlineData("google", false)]
    public void A_login_answers_success_or_failure_and_the_account_is_known_only_while_logged_in(string service, bool succeeds)
    {
        var l = device.Listener;
        // Must be set before the login call, since it decides which of the two registered
        // callbacks answers.
        device.Sdk.LoginSucceeds = succeeds;
        var facebook = service == "facebook";
        if (facebook)
        {
            QVSDK.setFacebookLoginCallBack(Obj, l.OnLoggedIn, l.OnLoginFailed);
            QVSDK.loginFacebook();
        }
        else
        {
            QVSDK.setGoogleLoginCallBack(Obj, l.OnLoggedIn, l.OnLoginFailed);
            QVSDK.loginGoogle("client-1");
        }

        Assert.Equal(new[] { succeeds ? "OnLoggedIn()" : "OnLoginFailed()" }, Lines(1));
        Assert.Equal(succeeds, facebook ? QVSDK.isFacebookAlreadyLogin() : QVSDK.isGoogleAlreadyLogin());
        var userId = facebook ? QVSDK.getFacebookUserID() : QVSDK.getGoogleUserID();
        // The id is a service prefix plus the device id that SdkDevice configures, for example
        // "fb-device-1" or "g-device-1"; after a failed login it is empty.
        Assert.Equal(succeeds ? (facebook ? "fb-" : "g-") + "device-1" : "", userId);

        // Runs after a failed login as well, so logging out without an account must leave the
        // state logged out.
        if (facebook) QVSDK.logoutFacebook(); else QVSDK.logoutGoogle();
        Assert.False(facebook ? QVSDK.isFacebookAlreadyLogin() : QVSDK.isGoogleAlreadyLogin());
    }

    [Fact]
    public void Leaderboards_answer_with_the_players_score_among_the_others()
    {
        var l = device.Listener;
        // The three setters share OnData, so the answers can be told apart only by their position,
        // which follows the order of the three get calls below.
        QVSDK.setGetGlobalLeaderBoardCallBack(Obj, l.OnData);
        QVSDK.setGetFriendsLeaderBoardCallBack(Obj, l.OnData);
        QVSDK.setGetUserInfoCallBack(Obj, l.OnData);

        // The score and own values are stored before anything is read, because the answers below
        // must already contain them.
        QVSDK.setQVLeaderBoardScores(900);
        QVSDK.setOwnValues("{\"nick\":\"Ann\",\"level\":4}");
        QVSDK.getQVGlobalLeaderBoard(["nick"], 1, 3);
        QVSDK.getQVFriendsLeaderBoard(["nick"], 1, 10, ["player-cy"], 1);
        // "coins" was never stored, so it comes back as an empty string, while level keeps its
        // JSON number form.
        QVSDK.getOwnValues(["nick", "level", "coins"], 3);

        var answers = device.WaitForCallbacks(3).Select(c => c.Text!).ToArray();
        Assert.Equal(new[] { "player-ada", "device-1", "player-bo" }, Users(answers[0]));
        Assert.Equal(new[] { 1, 2, 3 }, JsonDocument.Parse(answers[0]).RootElement.EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
        Assert.Equal(new[] { "device-1", "player-cy" }, Users(answers[1]));
        Assert.Equal("{\"nick\":\"Ann\",\"level\":4,\"coins\":\"\"}", answers[2]);
    }

    /// <summary>
    /// Keeps the order of the board, so comparing the result checks the ranking as well as the
    /// membership.
    /// </summary>
    private static string[] Users(string board) =>
        JsonDocument.Parse(board).RootElement.EnumerateArray().Select(e => e.GetProperty("userId").GetString()!).ToArray();

    [Fact]
    public void Remote_scores_and_files_answer_on_their_success_and_failure_kinds()
    {
        var l = device.Listener;
        QVSDK.setFireBaseGetScoresCallBack(Obj, l.OnData, l.OnDataFailed);
        // OnLoggedIn serves here only as a success method without an argument; no login takes part
        // in this test.
        QVSDK.setFireBaseDownloadFileCallBack(Obj, l.OnLoggedIn, nameof(SdkListener.OnDataFailed));
        QVSDK.setFireBaseIsNeedDownloadFileCallBack(Obj, nameof(SdkListener.OnData));

        QVSDK.submitFireBaseScore("runner", 900);
        QVSDK.getFireBaseScores("runner");
        QVSDK.getFireBaseScoreByFBUserID("runner", "fb-unknown");
        // Asked before the upload, this answers 0 and the download after it fails with 404; once
        // the upload is done, the same two calls answer 1 and success.
        QVSDK.isNeedDownloadFirebaseFile("runner", "save.dat");
        QVSDK.downloadFirebaseFile("runner", "save.dat", "save.tmp");
        QVSDK.uploadFirebaseFile("runner", "/data/files/save.dat", "level");
        QVSDK.isNeedDownloadFirebaseFile("runner", "save.dat");
        QVSDK.downloadFirebaseFile("runner", "save.dat", "save.tmp");

        // Eight calls give six answers: submitting the score and uploading the file add no
        // callback. The failed score lookup returns the user id that was asked for.
        Assert.Equal(new[]
        {
            "OnData([{\"userId\":\"device-1\",\"score\":900}])",
            "OnDataFailed(fb-unknown)",
            "OnData(0)",
            "OnDataFailed(404)",
            "OnData(1)",
            "OnLoggedIn()",
        }, Lines(6));
    }
}
