using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Cloud;

/// <summary>The cloud form of a purchase record: the keys of an "IapHistory" document, copied from the record and back.</summary>
public sealed class StorePurchaseLogFirestoreData
{
    public string? Id { get; set; }
    public string? PackageId { get; set; }
    public InventoryItem[]? Reward { get; set; }
    public string? CurrencyAmount { get; set; }
    public string? USDAmount { get; set; }
    public string? CurrencyType { get; set; }
    public string? Receipt { get; set; }
    public string? UserId { get; set; }
    public int Date { get; set; }
    public string? TransactionId { get; set; }
    public string? Username { get; set; }

    public static StorePurchaseLogFirestoreData From(StorePurchaseLog log) => new()
    {
        Id = log.id,
        PackageId = log.packageId,
        Reward = log.reward,
        CurrencyAmount = log.currencyAmount,
        USDAmount = log.usdAmount,
        CurrencyType = log.currencyType,
        // The store's receipt never goes to the cloud: the transaction id and product identify the purchase.
        Receipt = null,
        UserId = log.userId,
        Date = log.date,
        TransactionId = log.transactionId,
        Username = log.username,
    };

    public StorePurchaseLog ToStorePurchaseLog() => new()
    {
        id = Id,
        // The local key of a record read back is made as a new record's is: item id and date.
        localId = Id + "_" + Date.ToString(System.Globalization.CultureInfo.InvariantCulture),
        packageId = PackageId,
        reward = Reward,
        currencyAmount = CurrencyAmount,
        usdAmount = USDAmount,
        currencyType = CurrencyType,
        receipt = Receipt,
        userId = UserId,
        date = Date,
        transactionId = TransactionId,
        username = Username,
    };
}
