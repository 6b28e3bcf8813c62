/*
 * Carries the reward-claim answer, as one text, to setActiveRankClaimRewardCallBack's handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delActiveRankClaimRewardCallback(string nSucJsonData);
