using System.Text.Json;

namespace Device.Sdk;

// Purchases: every purchase succeeds and is answered with its product id (custom-data purchases with a JSON
// text of the product id and its data); a product query answers one price per product.
public sealed partial class QVSDKStandIn
{
    private const int PriceFetched = 1, Purchased = 2, PurchaseOrdered = 74, PurchasedWithData = 88;

    /// <summary>The price every product is offered at, as the store shows it.</summary>
    public string ProductPrice { get; set; } = "0.99";

    /// <summary>The currency of <see cref="ProductPrice"/>.</summary>
    public string ProductCurrency { get; set; } = "USD";

    private void DefinePurchaseMethods()
    {
        On("QVpae", (string objid, int itemType) =>
        {
            Answer(Purchased, objid);
            Answer(PurchaseOrdered, objid);
        });
        On("QVpaeS", (string objid, int itemType, string customData) =>
            Answer(PurchasedWithData, JsonSerializer.Serialize(new { productId = objid, customData })));
        On("gAPIN", (string[] iapnames, int iapcount, string[] subsNames, int subsCount) =>
        {
            foreach (var product in (iapnames ?? []).Take(iapcount).Concat((subsNames ?? []).Take(subsCount)))
            {
                Answer(PriceFetched, JsonSerializer.Serialize(new { productId = product, price = ProductPrice, currency = ProductCurrency }));
            }
        });
    }
}
