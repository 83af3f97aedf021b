using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The result the purchase flow hands to its caller.</summary>
public class PurchaseProductResponse : BaseEntity
{
    public StoreItemConfig? StoreItem;
    public IStoreProduct? Product;
    public bool Success;
    /// <summary>The player said no on the store's own confirmation: a failure that needs no message.</summary>
    public bool Cancelled;

    public PurchaseProductResponse(StoreItemConfig? storeItem, IStoreProduct? product, bool success)
    {
        StoreItem = storeItem;
        Product = product;
        Success = success;
    }
}
