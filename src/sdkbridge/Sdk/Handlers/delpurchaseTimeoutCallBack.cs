/*
 * Types the timeout handler of the longer _IOS purchase setter overloads.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delpurchaseTimeoutCallBack(string purchaseid);
