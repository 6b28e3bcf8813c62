/*
 * Carries the local leaderboard, as one text, to setGetLocalLeaderBoardCallBack's handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delGetLocalLeaderBoardCallback(string nSucJsonData);
