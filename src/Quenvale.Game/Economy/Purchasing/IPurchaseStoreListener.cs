using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Economy.Purchasing;

/// <summary>What the purchase store reports back, always on the main thread.</summary>
public interface IPurchaseStoreListener
{
    void OnInitialized();
    void OnInitializeFailed(string reason);

    /// <summary>
    /// A purchase the store holds as paid: a new one, one not yet confirmed from an earlier run, or an owned product
    /// on restore (<paramref name="restored"/>). The listener confirms it once processed.
    /// </summary>
    void OnPurchaseCompleted(IStoreProduct product, string transactionId, bool restored);

    void OnPurchaseFailed(IStoreProduct? product, string productId, PurchaseFailureReason reason);
}
