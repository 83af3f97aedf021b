using System.Globalization;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Shell.Analytics;

/// <summary>
/// The one place where analytics leave the game: fans an <see cref="EventLog"/> out to the four analytics and
/// attribution services, and builds the progression, resource, level-milestone and ad-milestone events. Every
/// send happens only in the production build. The services are local sinks (JSON lines in the data folder).
/// </summary>
public sealed class EventLogManager : Behaviour, IEventLogManager
{
    public const string FolderName = "analytics";

    private static EventLogManager? sInstanceField;

    public static EventLogManager? sInstance => sInstanceField is { } m && m ? m : null;

    public static EventLogManager? GetInstance() => sInstance;

    public IAnalyticsSink GameAnalytics { get; set; } = null!;
    public IAnalyticsSink ByteBrew { get; set; } = null!;
    public IAnalyticsSink Adjust { get; set; } = null!;
    public IAnalyticsSink FirebaseAnalytics { get; set; } = null!;

    /// <summary>Whether the cloud analytics service may send yet (the dependency check succeeded).</summary>
    public Func<bool> IsFirebaseReady { get; set; } = () => App.instance?.isFirebaseCheckDependenciesCompleted ?? false;

    static EventLogManager()
    {
        GameLoop.Resetting += () => sInstanceField = null;
    }

    /// <summary>Makes the manager on its own kept object with sinks in the data folder, or returns the one that exists.</summary>
    public static EventLogManager Create()
    {
        if (sInstance is { } existing) return existing;
        var m = new GameObject("EventLogManager").AddComponent<EventLogManager>();
        if (!ReferenceEquals(sInstance, m)) return sInstance!;
        var folder = Path.Combine(DataPaths.Root, FolderName);
        m.GameAnalytics = new JsonLinesAnalyticsSink("GameAnalytics", Path.Combine(folder, "gameanalytics.jsonl"));
        m.ByteBrew = new JsonLinesAnalyticsSink("ByteBrew", Path.Combine(folder, "bytebrew.jsonl"));
        m.Adjust = new JsonLinesAnalyticsSink("Adjust", Path.Combine(folder, "adjust.jsonl"));
        m.FirebaseAnalytics = new JsonLinesAnalyticsSink("FirebaseAnalytics", Path.Combine(folder, "firebase.jsonl"));
        return m;
    }

    protected override void Awake()
    {
        if (sInstance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        sInstanceField = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstanceField, this)) sInstanceField = null;
    }

    /// <summary>Sends an event when there is a manager (before one exists nothing is sent).</summary>
    public static void Send(EventLog eventLog) => sInstance?.AddEventLog(eventLog, null, null);

    /// <summary>Sends one event to the four services (production build only).</summary>
    public void AddEventLog(EventLog eventLog, string? itemType, Data.Config.IStoreProduct? iapProduct)
    {
        if (!ProjectSettings.IS_PROD) return;
        var kind = eventLog.EventType;
        var name = kind?.ToString() ?? string.Empty;

        if (kind == EventLogType.PurchaseIAP)
            GameAnalytics.Send("business", new JObject
            {
                ["currency"] = eventLog.CurrencyType, ["amount"] = (int)((eventLog.CurrencyAmount ?? 0) * 100),
                ["itemType"] = itemType, ["itemId"] = eventLog.StoreItemId, ["cartType"] = "Store",
            });
        if (eventLog.GetGameAnalyticsEventId() is { } design && design.Id.Length > 0)
            GameAnalytics.Send("design", new JObject
            {
                ["eventId"] = design.Id, ["value"] = design.Value, ["fields"] = ToObject(eventLog.GetCustomParametersDictionary(), false),
            });

        if (kind == EventLogType.PurchaseIAP)
            ByteBrew.Send("purchase", new JObject
            {
                ["store"] = ProjectSettings.GetDeviceType == Data.DeviceType.ANDROID ? "Google Play Store" : "Apple App Store",
                ["currency"] = eventLog.CurrencyType, ["amount"] = (float)(eventLog.CurrencyAmount ?? 0),
                ["itemId"] = eventLog.StoreItemId, ["category"] = itemType,
            });
        ByteBrew.Send("custom", new JObject { ["name"] = name, ["parameters"] = ToObject(eventLog.GetCustomParametersDictionary(), true) });

        var token = eventLog.GetAdjustEventId();
        if (token.Length > 0)
        {
            var attribution = new JObject { ["token"] = token };
            if (kind == EventLogType.PurchaseIAP)
            {
                attribution["revenue"] = eventLog.CurrencyAmount ?? 0;
                attribution["currency"] = eventLog.CurrencyType;
                if (TransactionIdOf(iapProduct) is { } transaction) attribution["transactionId"] = transaction;
            }
            else attribution["callbackParameters"] = ToObject(eventLog.GetCustomParametersDictionary(), true);
            Adjust.Send("track", attribution);
        }

        // The cloud analytics service takes events only once its dependencies are known to be there.
        var app = App.instance;
        if (app is null) return;
        app.WaitForProcessFinished(IsFirebaseReady, () =>
            FirebaseAnalytics.Send("event", new JObject { ["name"] = name, ["parameters"] = ToObject(eventLog.GetCustomParametersDictionary(), false) }));
    }

    /// <summary>An in-app purchase or its failure: rewards, product, item, currency and amount, then the purchase-count milestone.</summary>
    public void AddItemPurchaseWithIAPEventLog(Data.Config.PurchaseProductResponse response, Data.Config.StoreItemConfig storeItem)
    {
        var product = response.Product;
        L.E(string.Format(CultureInfo.InvariantCulture, "IAP Custom Event=> Price:{0} Currency:{1} Success:{2}",
            product?.localizedPrice, product?.isoCurrencyCode, response.Success));
        var log = Economy.RewardExtensions.GetEventLogWithBalancyReward(storeItem.rewardItems);
        log.EventType = response.Success ? EventLogType.PurchaseIAP : EventLogType.PurchaseIAPFailed;
        log.PackageId = product?.id ?? storeItem.price?.productId;
        log.StoreItemId = storeItem.id;
        log.CurrencyType = product?.isoCurrencyCode;
        log.CurrencyAmount = product is null ? null : (double)product.localizedPrice;
        var itemType = storeItem.GetOfferConfig() is not null ? "offer" : (storeItem.rewardItems?.Length ?? 0) > 1 ? "bundleItem" : "singleItem";
        AddEventLog(log, itemType, product);
        if (response.Success) AddPurchaseEventIfNeeded();
    }

    /// <summary>The first to fourth paid purchase (records whose amount reads as a number above 0) logs its milestone.</summary>
    public void AddPurchaseEventIfNeeded()
    {
        var count = UserServices.PurchaseLogs().Count(l =>
            double.TryParse(l.currencyAmount, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) && amount > 0);
        EventLogType? kind = count switch
        {
            1 => EventLogType.FirstPurchase, 2 => EventLogType.SecondPurchase, 3 => EventLogType.ThirdPurchase, 4 => EventLogType.FourthPurchase, _ => null,
        };
        if (kind is { } k) AddEventLog(new EventLog(k), null, null);
    }

    /// <summary>A store item bought with a rewarded ad: its rewards, the ad's revenue in US dollars and its network.</summary>
    public void AddItemPurchaseWithAdEventLog(Data.Config.StoreItemConfig storeItem, double revenue, string? networkName)
    {
        var log = Economy.RewardExtensions.GetEventLogWithBalancyReward(storeItem.rewardItems);
        log.EventType = EventLogType.PurchaseAd;
        log.CurrencyType = "USD";
        log.CurrencyAmount = revenue;
        log.AdNetworkName = networkName;
        log.StoreItemId = storeItem.id;
        AddEventLog(log, null, null);
    }

    /// <summary>A free store item taken.</summary>
    public void AddFreeItemPurchaseEventLog(Data.Config.StoreItemConfig storeItem)
    {
        var log = Economy.RewardExtensions.GetEventLogWithBalancyReward(storeItem.rewardItems);
        log.EventType = EventLogType.PurchaseFree;
        log.StoreItemId = storeItem.id;
        AddEventLog(log, null, null);
    }

    private static string? TransactionIdOf(Data.Config.IStoreProduct? product)
    {
        if (string.IsNullOrEmpty(product?.receipt)) return null;
        try { return JObject.Parse(product.receipt)["TransactionID"]?.ToString(); }
        catch (Newtonsoft.Json.JsonException) { return null; }
    }

    /// <summary>A level's start, win or loss (production build only).</summary>
    public void AddProgressionEvent(ProgressionLogType type, int level, int starCount)
    {
        if (!ProjectSettings.IS_PROD) return;
        var status = (int)type is 1 or 2 or 3 ? type.ToString() : "Undefined";
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        GameAnalytics.Send("progression", new JObject { ["status"] = status, ["progression01"] = levelText, ["score"] = starCount });
        var brewType = type switch { ProgressionLogType.Start => "Started", ProgressionLogType.Complete => "Completed", _ => "Failed" };
        ByteBrew.Send("progression", new JObject { ["type"] = brewType, ["environment"] = "Game", ["stage"] = levelText, ["value"] = starCount.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>A grant or spend of coins, hearts or items (production build only).</summary>
    public void AddResourceEvent(ResourceEventType flow, ResourceType kind, int amount, SourceType sourceType, Source source)
    {
        if (!ProjectSettings.IS_PROD) return;
        var flowName = flow switch { ResourceEventType.Source => "Source", ResourceEventType.Sink => "Sink", _ => "Undefined" };
        GameAnalytics.Send("resource", new JObject
        {
            ["flow"] = flowName, ["currency"] = kind.ToString(), ["amount"] = amount, ["itemType"] = sourceType.ToString(), ["itemId"] = source.ToString(),
        });
    }

    /// <summary>The milestone event of a level of 10 to 100 in tens or 150 to 1000 in fifties.</summary>
    public void AddLevelEventLogIfNeeded(int level)
    {
        if (LevelMilestone(level) is { } kind) AddEventLog(new EventLog(kind), null, null);
    }

    /// <summary>The milestone event of the player's ad count (10 to 200 in tens, 250 to 600 in fifties, 700).</summary>
    public void AddAdsEventIfNeeded()
    {
        var user = App.user;
        if (user is null) return;
        var n = user.interAdCount + user.rewardedAdCount;
        L.E(string.Format(CultureInfo.InvariantCulture, "Ads Count:{0}", n));
        if (AdsMilestone(n) is { } kind) AddEventLog(new EventLog(kind), null, null);
    }

    public void SetUserProperty(string name, string value)
    {
        if (!ProjectSettings.IS_PROD) return;
        FirebaseAnalytics.Send("userProperty", new JObject { ["name"] = name, ["value"] = value });
    }

    public void SetCustomUserData(string name, string value)
    {
        if (!ProjectSettings.IS_PROD) return;
        ByteBrew.Send("customUserData", new JObject { ["name"] = name, ["value"] = value });
    }

    /// <summary>The level milestone kind of a level, or null.</summary>
    public static EventLogType? LevelMilestone(int level)
    {
        var ok = level is >= 10 and <= 100 && level % 10 == 0 || level is >= 150 and <= 1000 && level % 50 == 0;
        return ok && Enum.TryParse<EventLogType>("Level" + level.ToString(CultureInfo.InvariantCulture), out var k) ? k : null;
    }

    /// <summary>The ad-count milestone kind of a count, or null (no milestone at 650).</summary>
    public static EventLogType? AdsMilestone(int n)
    {
        var ok = n is >= 10 and <= 200 && n % 10 == 0 || n is >= 250 and <= 600 && n % 50 == 0 || n == 700;
        return ok && Enum.TryParse<EventLogType>("AdsWatch" + n.ToString(CultureInfo.InvariantCulture), out var k) ? k : null;
    }

    private static JObject ToObject(List<KeyValuePair<string, object>> parameters, bool asText)
    {
        var o = new JObject();
        foreach (var (k, v) in parameters)
        {
            if (asText)
                o[k] = v switch
                {
                    IFormattable f when v is not Enum => f.ToString(null, CultureInfo.InvariantCulture),
                    _ => v.ToString(),
                };
            else o[k] = v is Enum e ? JToken.FromObject(e.ToString()) : JToken.FromObject(v);
        }
        return o;
    }
}
