/*
 * Types setPurchaseSuccCustomCallBack_IOS's purchase handler, adding custom data and order id.
 */
namespace QUARVEL.Tools.Wrapper;

public delegate void delpurchaseCustomCallBack(string purchaseid, int ifpurchase_success, string customData, string orderid, int isRestore);
