/*
 * Extends delpurchaseCallBack's parameters with a purchase time, passed as text.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delpurchaseCallBackTime(string purchaseid, int ifpurchase_success, int isRestore, string purchaseTimems);
