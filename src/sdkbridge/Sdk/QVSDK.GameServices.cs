namespace QUARVEL.Tools.Wrapper;

// Game services: the platform game service, the player's own values and the SDK service's leaderboards,
// ranking events and redeem codes. None returns a result: answers arrive later as callbacks. The counts
// that go with the arrays are declared for the game code but do not cross.
public static partial class QVSDK
{
    // Platform game service.
    public static void authenticateLocalPlayer() => Send("gcahLP");
    public static void submitScoreToCatagory(int score, string chcat) => Send("sbScTC", score, chcat);
    public static void showLeaderboard(string chcat) => Send("shLb", chcat);
    public static void showGameCenter() => Send("shGC");
    public static void reportAchievement(string identifier, int percentComplete, int showCompletionBanner) => Send("rtAm", identifier);
    public static void showAchievements() => Send("shAm");
    public static void getGameCenterPlayerCenteredScores(string leaderboardID) => Send("gGCPCSc", leaderboardID);
    public static void getGameCenterTopScores(string leaderboardID) => Send("gGCTSc", leaderboardID);
    public static void getPlayerScore(string leaderboardID) => Send("gPySc", leaderboardID);

    // Own values, the SDK service's leaderboards, ranking events and redeem codes.
    public static void getOwnValues(string[] fields, int count) => Send("gOVs", [fields]);
    public static void setOwnValues(string jsonData) => Send("sOVs", jsonData);
    public static void setQVLeaderBoardScores(int score) => Send("sQVLBSs", score);
    public static void getQVGlobalLeaderBoard(string[] fields, int count, int limit) => Send("gQVGLBd", [fields, limit]);
    public static void getQVLocalLeaderBoard(string[] fields, int count, int limit) => Send("gQVLLBd", [fields, limit]);
    public static void getQVFriendsLeaderBoard(string[] fields, int count, int limit, string[] friendList, int friendCount) => Send("gQVFLBd", [fields, limit, friendList]);
    public static void ClaimReward() => Send("CmRd");
    public static void GetActiveTimeAndRank() => Send("GATAR");
    public static void JoinActive(string jsonData) => Send("JAc", jsonData);
    public static void ActiveUploadScore(string gameType, int score) => Send("AUdSc", gameType, score);
    public static void ActiveModifyProperty(string jsonData) => Send("AMdPy", jsonData);
    public static void UseRedeem(string redeemid) => Send("URdm", redeemid);
}
