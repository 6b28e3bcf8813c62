/*
 * Hands a video tag to the interrupted handler of setRewardVedioCallBack.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delnotfinshRewardedVedioCallBack(string vediotag);
