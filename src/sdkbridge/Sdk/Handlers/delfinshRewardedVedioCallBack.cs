/*
 * Hands a video tag to the finished handler of setRewardVedioCallBack.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delfinshRewardedVedioCallBack(string vediotag);
