using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Economy.Purchasing;

/// <summary>
/// The platform's purchase store as the game uses it: products registered by id and kind, a purchase started by
/// product id, a processed purchase confirmed, and earlier purchases restored. Every answer goes to the listener.
/// </summary>
public interface IPurchaseStore
{
    void Initialize(IReadOnlyList<StoreProductDefinition> products, IPurchaseStoreListener listener);

    /// <summary>The product of an id once initialised; null otherwise.</summary>
    IStoreProduct? FindProduct(string productId);

    /// <summary>Whether the store holds a receipt for the product (an owned non-consumable).</summary>
    bool HasReceipt(string productId);

    void InitiatePurchase(string productId);

    /// <summary>Tells the store the purchase has been granted, so it is not delivered again.</summary>
    void ConfirmPendingPurchase(string productId, string transactionId);

    /// <summary>Delivers owned non-consumables again as restored purchases, then calls back (success, message).</summary>
    void RestoreTransactions(Action<bool, string> onDone);
}
