/*
 * Runs an offer's showings and decides whether it can still be bought. InitializeIfNeeded checks
 * the rules and calls StartWindow, which records an OfferActivity through the bindings;
 * GetOfferActivity then finds that record, and the start, end and IsActive answers derive from it.
 * The found activity and the resolved store items are cached in the instance until Release clears
 * them. The short JSON names are the keys in the configuration data, so fields can be renamed but
 * those keys must stay.
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>A timed offer bundling store items, with its showing rules and purchase limit.</summary>
public class OfferConfig : IdCondition
{
    [JsonProperty("t")] public OfferType type;
    [JsonProperty("i")] public string[]? storeItems;
    [JsonProperty("vt")] public OfferShowingType viewType;
    [JsonProperty("du")] public int duration;
    [JsonProperty("l")] public int purchaseLimit;
    [JsonProperty("s")] public GiftBoxConfig[]? safes;
    [JsonProperty("di")] public int discount;
    [JsonProperty("vl")] public int viewLimit;
    [JsonProperty("bg")] public ColorType background;
    [JsonProperty("ic")] public string? iconName;
    [JsonProperty("tk")] public string? titleLocKey;
    [JsonProperty("dk")] public string? descriptionLocKey;
    [JsonProperty("bk")] public string? badgeLocKey;
    [JsonProperty("b")] public BadgeType badgeType;

    [JsonIgnore] private OfferActivity? mOfferActivity;
    [JsonIgnore] private List<StoreItemConfig>? mStoreItems;

    [JsonIgnore] public string? BadgeText => ConfigText.Translate(badgeLocKey);
    [JsonIgnore] public string? TitleText => ConfigText.Translate(titleLocKey);
    [JsonIgnore] public string? DescriptionText => ConfigText.Translate(descriptionLocKey);

    /// <summary>
    /// Resolves the ids in storeItems order against the current configuration and caches the list.
    /// Unknown ids are skipped, and an item id used twice in the configuration adds both items.
    /// </summary>
    public List<StoreItemConfig> GetStoreItems()
    {
        if (mStoreItems != null) return mStoreItems;
        var list = new List<StoreItemConfig>();
        var all = Config.Current?.StoreItems ?? Array.Empty<StoreItemConfig>();
        foreach (var itemId in storeItems ?? Array.Empty<string>())
            foreach (var item in all)
            {
                if (item == null || item.id != itemId) continue;
                // Links the shared item object back to this offer, so if several offers hold the
                // item, the last to resolve its list is the one the item reports.
                item.SetOfferConfig(this);
                list.Add(item);
            }
        mStoreItems = list;
        return list;
    }

    /// <summary>Starts a showing when the offer is timed, valid, not running and under its view limit.</summary>
    public bool InitializeIfNeeded()
    {
        // Past showings count towards the limit along with a running one: with viewLimit 2, two
        // recorded activities block a third.
        var count = ConfigBindings.OfferActivities().Count(a => a != null && a.offerId == id);
        if (GetOfferActivity() != null || duration <= 0 || !IsConditionValid() || count >= viewLimit) return false;
        StartWindow();
        return true;
    }

    /// <summary>Whether a new showing may start now, leaving the rule to the caller (already evaluated off the main thread).</summary>
    public bool CanStartWindow() =>
        duration > 0 && GetOfferActivity() == null && ConfigBindings.OfferActivities().Count(a => a != null && a.offerId == id) < viewLimit;

    /// <summary>Records a showing from now for <see cref="duration"/> seconds and restarts the offer's ladder.</summary>
    public OfferActivity StartWindow()
    {
        var now = ConfigBindings.Now();
        var activity = new OfferActivity
        {
            offerId = id,
            userId = ConfigBindings.Player()?.id,
            startTime = now,
            endTime = now + duration,
        };
        ConfigBindings.AddOfferActivity?.Invoke(activity);
        var player = ConfigBindings.Player();
        // Passing the negated index takes the player's ladder back to its first step, for example
        // 3 plus -3 gives 0.
        if (type == OfferType.WalkOfFame && player != null) ConfigBindings.IncrementWalkOfFameIndex?.Invoke(-player.walkOfFameIndex);
        if (type == OfferType.EndlessSale && player != null) ConfigBindings.IncrementEndlessSaleIndex?.Invoke(-player.endlessSaleIndex);
        mOfferActivity = activity;
        return activity;
    }

    /// <summary>
    /// A cached activity is returned without a new time check, so it can outlast its end until
    /// Release; use IsActive to learn whether it is running. A null search result is not cached, so
    /// a showing recorded later is still found.
    /// </summary>
    public OfferActivity? GetOfferActivity()
    {
        if (mOfferActivity != null) return mOfferActivity;
        if (duration <= 0) return null;
        var now = ConfigBindings.Now();
        var found = ConfigBindings.OfferActivities().FirstOrDefault(a => a != null && a.offerId == id && a.startTime <= now && now < a.endTime);
        if (found != null) mOfferActivity = found;
        return found;
    }

    public int GetStartTime() => duration <= 0 ? 0 : GetOfferActivity()?.startTime ?? 0;
    public int GetEndTime() => duration <= 0 ? 0 : GetOfferActivity()?.endTime ?? 0;

    /// <summary>
    /// Without a showing both times are 0, so the end test fails and the offer is inactive.
    /// </summary>
    public bool IsActive()
    {
        var now = ConfigBindings.Now();
        return GetStartTime() <= now && now < GetEndTime();
    }

    /// <summary>
    /// An endless sale ignores purchaseLimit and stays open while a step is left: with 5 items,
    /// index 4 may buy and index 5 may not.
    /// </summary>
    public bool IsPurchaseEnabled()
    {
        var items = storeItems ?? Array.Empty<string>();
        if (type == OfferType.EndlessSale)
            return (ConfigBindings.Player()?.endlessSaleIndex ?? 0) < items.Length;
        var logs = ConfigBindings.PurchaseLogs();
        // Counts purchases across all the offer's items together: logs a, a, b for an offer of a
        // and b give 3, which reaches a limit of 3.
        var pairs = logs.Sum(l => items.Count(i => l != null && i == l.id));
        return pairs < purchaseLimit;
    }

    public void Release()
    {
        mOfferActivity = null;
        mStoreItems = null;
    }
}
