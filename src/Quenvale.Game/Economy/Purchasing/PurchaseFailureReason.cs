namespace Quenvale.Game.Economy.Purchasing;

/// <summary>Why the purchase store reports a purchase as failed.</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
    /// <summary>The purchase waits for someone else's approval; nothing is granted until it completes.</summary>
    Pending = 8,
    /// <summary>The store did not answer within the purchase's time limit.</summary>
    TimedOut = 9,
}
