using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The price of a store item: app-store product, free, or a number of rewarded ads.</summary>
public class PriceConfig : BaseEntity
{
    [JsonProperty("pi")] public string? productId;
    [JsonProperty("t")] public PriceType type;
    [JsonProperty("p")] public float price;

    [JsonIgnore] private string? mPriceString;

    [JsonIgnore]
    public IStoreProduct? Product => string.IsNullOrEmpty(productId) ? null : ConfigBindings.FindProduct(productId);

    public bool IsInApp() => type == PriceType.Hard;
    public bool IsFree() => type == PriceType.Free;
    public bool IsAdsWatching() => type == PriceType.Ads;

    /// <summary>The shown price of an app-store item: the stored or store price text, else "$" and the configured price.</summary>
    public string? GetHardPriceString()
    {
        if (type != PriceType.Hard) return null;
        var product = Product;
        if (string.IsNullOrEmpty(mPriceString))
        {
            var stored = productId == null ? null : ConfigBindings.GetStoreItemPriceString(productId);
            mPriceString = !string.IsNullOrEmpty(stored) ? stored : product?.localizedPriceString;
            if (productId != null) ConfigBindings.SetStoreItemPriceString(productId, product?.localizedPriceString);
        }
        return !string.IsNullOrEmpty(mPriceString) ? mPriceString : string.Format(CultureInfo.InvariantCulture, "${0}", price);
    }
}
