/*
 * Types the handler of setGetGameCenterScoresCallBack_ios, which does nothing with it.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delGetGameCenterScoresCallBack(int nSuc, string jsonData);
