/*
 * Carries the friends leaderboard, as one text, to setGetFriendsLeaderBoardCallBack's handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delGetFriendsLeaderBoardCallback(string nSucJsonData);
