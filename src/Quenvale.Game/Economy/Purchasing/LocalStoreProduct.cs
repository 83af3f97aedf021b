using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Economy.Purchasing;

/// <summary>A product of the local purchase store: its price in the store's currency, and the receipt of its last purchase.</summary>
public sealed class LocalStoreProduct : IStoreProduct
{
    public LocalStoreProduct(StoreProductDefinition definition, decimal localizedPrice, string localizedPriceString, string isoCurrencyCode)
    {
        this.definition = definition;
        this.localizedPrice = localizedPrice;
        this.localizedPriceString = localizedPriceString;
        this.isoCurrencyCode = isoCurrencyCode;
    }

    public StoreProductDefinition definition { get; }
    public string id => definition.id;
    public StoreProductType type => definition.type;
    public decimal localizedPrice { get; }
    public string localizedPriceString { get; }
    public string isoCurrencyCode { get; }
    public string? receipt { get; internal set; }
    public bool hasReceipt => !string.IsNullOrEmpty(receipt);
}
