/*
 * Carries the time-and-rank answer, as one text, to setGetActiveTimeRankCallBack's handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delGetActiveTimeAndRankCallback(string nSucJsonData);
