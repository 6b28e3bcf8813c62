/*
 * Carries the global leaderboard, as one text, to setGetGlobalLeaderBoardCallBack's handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delGetGlobalLeaderBoardCallback(string nSucJsonData);
