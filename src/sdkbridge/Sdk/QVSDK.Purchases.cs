namespace QUARVEL.Tools.Wrapper;

// Purchases, store pages and rating. Outcomes arrive later as callbacks: purchase, purchase order, purchase
// with custom data, product price and purchase time-out. The operations without an SDK method answer a fixed
// value and do nothing else.
public static partial class QVSDK
{
    public const int PARAM_PURCHASE_ITEM_TYPE_NORAML = 0;
    public const int PARAM_PURCHASE_ITEM_TYPE_CONSUMPTIVE = 1;
    public const int PARAM_PURCHASE_ITEM_TYPE_SUBSCRIPTION = 2;

    public static void purchase(string objid, int itemType) => Send("QVpae", objid, itemType);
    public static void purchase(string objid, int itemType, string customData) => Send("QVpaeS", objid, itemType, customData);
    public static void getAllProductsInfo(string[] iapnames, int iapcount, string[] subsNames, int subsCount) => Send("gAPIN", [iapnames, iapcount, subsNames, subsCount]);
    public static void declareNoneConsumableProducts(string[] itemNames) { if (itemNames != null) Send("dcNCP", [itemNames, itemNames.Length]); }
    public static int getPurchaseState() => Ask<int>("getPraSae");
    public static void setDPSU(string purchaseUrl) => Send("setDPSU", purchaseUrl);
    public static void purchaseSubscriptionDiscount(string objid, string customData, string offerid) { }
    public static bool isCanBuySubscriptionDiscount() => false;
    public static void restorePurchase() { }
    public static long getSubscriptionExpireDateSec() => 0L;
    public static int getIsSubscriptionTrial() => 0;

    public static void rateAppSystem(string sname, string sid) => Send("sRaAp", sname, sid);
    public static void rateAppPopup(string sname, string sid) => Send("sRaApN");
    public static bool isCanRatePopup() => false;
    public static void dianZan() => Send("QVDZn");
    public static void openStore() => Send("QVOpSo");
    public static void openStoreApp(string sPackageName) => Send("QVOpSoA", sPackageName);
    public static void openGameAppStore(string appstoreid) => Send("QVOpSoA", appstoreid);
}
