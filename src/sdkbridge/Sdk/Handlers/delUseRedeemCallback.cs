/*
 * Carries the redeem answer, as one text, to setUseRedeemCallBack's handler.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delUseRedeemCallback(string jsonData);
