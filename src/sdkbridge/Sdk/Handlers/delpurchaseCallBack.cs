/*
 * Types the purchase handler of setPurchaseSuccCallBack_IOS, whose overloads do nothing.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delpurchaseCallBack(string purchaseid, int ifpurchase_success, int isRestore);
