/*
 * Converts a purchase between StorePurchaseLog and a flat stored record. The constructor turns the
 * reward array into JSON text and derives the key; ToStorePurchaseLog parses the text back and
 * passes the stored key on unchanged.
 */
using System.Globalization;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// One entry of the player's purchase history. Keyed by item id, date and transaction id: two purchases of one
/// item in the same second are two entries, not one.
/// </summary>
public class StorePurchaseLogScheme
{
    /// <summary>
    /// The composite key from KeyOf; Id below is only the item id and repeats across purchases.
    /// </summary>
    public string? LocalId { get; set; }
    public string? Id { get; set; }
    public string? PackageId { get; set; }
    public string? Reward { get; set; }
    public string? CurrencyAmount { get; set; }
    public string? CurrencyType { get; set; }
    public string? Receipt { get; set; }
    public string? UserId { get; set; }
    public int Date { get; set; }
    public string? TransactionId { get; set; }
    public string? Username { get; set; }
    /// <summary>
    /// For logs from schema versions below 9, SchemaMigration fills this from CurrencyAmount, or
    /// with null when that field is absent.
    /// </summary>
    public string? USDAmount { get; set; }

    public StorePurchaseLogScheme() { }

    public StorePurchaseLogScheme(StorePurchaseLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Id = log.id;
        PackageId = log.packageId;
        Reward = JSONUtils.SerializeToJson(log.reward);
        CurrencyAmount = log.currencyAmount;
        CurrencyType = log.currencyType;
        Receipt = log.receipt;
        UserId = log.userId;
        Date = log.date;
        TransactionId = log.transactionId;
        Username = log.username;
        USDAmount = log.usdAmount;
        // Needs Id, Date and TransactionId already set, so it stays last.
        LocalId = KeyOf(Id, Date, TransactionId);
    }

    /// <summary>
    /// A null part formats as empty text: item "gems" at 1700 without a transaction id gives
    /// "gems_1700_".
    /// </summary>
    public static string KeyOf(string? id, int date, string? transactionId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", id, date, transactionId);

    /// <summary>
    /// A null or empty Reward comes back as a null array and is never handed to the JSON parser.
    /// </summary>
    public StorePurchaseLog ToStorePurchaseLog() => new()
    {
        localId = LocalId,
        id = Id,
        packageId = PackageId,
        reward = string.IsNullOrEmpty(Reward) ? null : JSONUtils.DeserializeFromJson<InventoryItem[]>(Reward),
        currencyAmount = CurrencyAmount,
        currencyType = CurrencyType,
        receipt = Receipt,
        userId = UserId,
        date = Date,
        transactionId = TransactionId,
        username = Username,
        usdAmount = USDAmount,
    };
}
