/*
 * Records what was bought or claimed, by whom and when. One constructor takes its payment data
 * from an app-store product, the other from a PriceType; both stamp the time and id first, then
 * call FillPlayer for the player and rewards. IsPayment later tells the two kinds apart by
 * currencyType alone, so the names written there must keep matching the PriceType names.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>One purchase or free claim of a store item.</summary>
public partial class StorePurchaseLog : BaseEntity
{
    public string? localId;
    public string? id;
    public string? packageId;
    public InventoryItem[]? reward;
    public string? currencyAmount;
    public string? currencyType;
    public string? receipt;
    public string? userId;
    public int date;
    public string? transactionId;
    public string? username;
    public string? usdAmount;

    public StorePurchaseLog() { }

    /// <summary>
    /// Whether the player paid money for it: a free claim or one paid with rewarded ads (currency "Free" or "Ads")
    /// makes no payer of the player.
    /// </summary>
    [JsonIgnore]
    public bool IsPayment => !string.Equals(currencyType, nameof(PriceType.Free), StringComparison.Ordinal)
                             && !string.Equals(currencyType, nameof(PriceType.Ads), StringComparison.Ordinal);

    /// <summary>A purchase paid through the app store.</summary>
    public StorePurchaseLog(StoreItemConfig storeItem, IStoreProduct product)
    {
        try
        {
            date = ConfigBindings.Now();
            id = storeItem.id;
            // Joins item id and time, so item "coins" bought at 1000 gets "coins_1000"; id and
            // date must be set before this.
            localId = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", id, date);
            packageId = product.id;
            currencyAmount = product.localizedPrice.ToString(CultureInfo.InvariantCulture);
            receipt = product.receipt;
            // An empty receipt, or one without the TransactionID key, leaves this null. A receipt
            // that is not valid JSON throws.
            transactionId = string.IsNullOrEmpty(receipt) ? null : JObject.Parse(receipt)["TransactionID"]?.ToString();
            currencyType = product.isoCurrencyCode;
            FillPlayer(storeItem);
        }
        catch (Exception e)
        {
            ConfigLog.Error("StorePurchaseLog => " + e);
            // Rethrown after logging, so the caller never receives a half-filled record.
            throw;
        }
    }

    /// <summary>A claim without app-store payment (free or paid by rewarded ads).</summary>
    public StorePurchaseLog(StoreItemConfig storeItem, PriceType priceType)
    {
        try
        {
            date = ConfigBindings.Now();
            id = storeItem.id;
            localId = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", id, date);
            // For ads the amount is the configured price, so a price of 3 is stored as "3"; a
            // missing price gives "0", as does any other type.
            currencyAmount = priceType == PriceType.Ads
                ? (storeItem.price?.price ?? 0f).ToString(CultureInfo.InvariantCulture)
                : "0";
            usdAmount = "0";
            currencyType = priceType.ToString();
            FillPlayer(storeItem);
        }
        catch (Exception e)
        {
            ConfigLog.Error("StorePurchaseLog => " + e);
            throw;
        }
    }

    /// <summary>
    /// Without a player both name and id stay null, and the record is still made. Missing reward
    /// items give an empty array, not null.
    /// </summary>
    private void FillPlayer(StoreItemConfig storeItem)
    {
        var player = ConfigBindings.Player();
        username = player?.username;
        userId = player?.id;
        // The reward type is converted by its number, so the values of both enums must stay
        // aligned or a log would name the wrong item.
        reward = (storeItem.rewardItems ?? Array.Empty<StoreRewardItemConfig>())
            .Where(r => r != null)
            .Select(r => new InventoryItem((InventoryItemType)(int)r.type, r.amount))
            .ToArray();
    }
}
