/*
 * Supplies the values that JsonLogic rules look up by name: ConditionEvaluator serialises a record
 * to JSON, and each public property becomes a key that a rule's "var" can read. Renaming a
 * property therefore breaks the rules that use it. The record holds no player data itself; its
 * getters pull from ConfigBindings and Config on each serialisation. All getters run whichever
 * facts the rule mentions, so one that throws makes even an unrelated rule fail.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Quenvale.Game.Data.Config;

/// <summary>
/// The facts about the player that condition rules are evaluated against. Every fact is read at the moment
/// the record is serialised; without a current player reading a player fact throws, so the rule does not hold.
/// </summary>
public class ConditionData : BaseEntity
{
    /// <summary>The shared record.</summary>
    public static readonly ConditionData data = new();

    [JsonIgnore] private readonly bool mIsInterstitialAds;

    public ConditionData() { }

    /// <summary>
    /// Sets the flag that stops isInterstitialAdEnabled from calling back into Config.
    /// </summary>
    private ConditionData(bool isInterstitialAds) => mIsInterstitialAds = isInterstitialAds;

    /// <summary>A record for the interstitial rule, whose isInterstitialAdEnabled fact is always false.</summary>
    public static ConditionData ForInterstitialAds() => new(true);

    private static IConditionFacts User => ConfigBindings.Player() ?? throw new InvalidOperationException("there is no current player");

    public string? country => User.country;
    public DeviceType deviceType => User.deviceType;
    public double iapTotalRevenue => ConfigBindings.PurchaseLogs().Sum(l => ParseAmount(l.usdAmount));
    /// <summary>
    /// DefaultIfEmpty gives 0 for a player without payments, where Max on an empty int sequence
    /// would throw.
    /// </summary>
    public int lastPaymentTime => ConfigBindings.PurchaseLogs().Where(l => l.IsPayment).Select(l => l.date).DefaultIfEmpty(0).Max();
    public int paymentCount => ConfigBindings.PurchaseLogs().Count(l => l.IsPayment);
    public double maxPayment => ConfigBindings.PurchaseLogs().Where(l => l.IsPayment).Select(l => ParseAmount(l.usdAmount)).DefaultIfEmpty(0).Max();
    public string language => ConfigBindings.LanguageCode();
    public double rewardedAdRevenue => User.rewardedAdRevenue;
    public int rewardedAdCount => User.rewardedAdCount;
    public double interAdRevenue => User.interAdRevenue;
    public int interAdCount => User.interAdCount;
    public int sessionCount => ConfigBindings.PlayTime()?.SessionCount ?? 0;
    public int playTime => (int)(ConfigBindings.PlayTime()?.PlayTime ?? 0f);
    public int lastLogin => User.lastLoginDate;
    public int firstLogin => User.createdDate;
    public int level => User.level;
    public int currentDate => ConfigBindings.Now();
    /// <summary>
    /// Config.IsInterstitialAdActive evaluates the interstitial section's own condition, so
    /// evaluating that condition with a record lacking the flag would recurse without end.
    /// </summary>
    public bool isInterstitialAdEnabled => !mIsInterstitialAds && Config.IsInterstitialAdActive();
    public string?[] purchased => ConfigBindings.PurchaseLogs().Select(l => l.id).ToArray();

    /// <summary>Items of offers the player was shown enough times without buying anything of them.</summary>
    public List<string> unpurchased
    {
        // One bought item rules out its whole offer; items shared by several qualifying offers
        // appear repeatedly.
        get
        {
            var result = new List<string>();
            var bought = new HashSet<string?>(purchased);
            var activities = ConfigBindings.OfferActivities();
            var now = ConfigBindings.Now();
            foreach (var offer in OffersSnapshot())
            {
                if (offer.type == OfferType.EndlessSale) continue;
                var items = offer.storeItems ?? Array.Empty<string>();
                if (items.Any(bought.Contains)) continue;
                if (FinishedShowings(activities, offer, now) >= offer.viewLimit) result.AddRange(items);
            }
            return result;
        }
    }

    /// <summary>Offers that may still be shown and bought.</summary>
    public List<string> activeOffers
    {
        get
        {
            var result = new List<string>();
            var activities = ConfigBindings.OfferActivities();
            var now = ConfigBindings.Now();
            foreach (var offer in OffersSnapshot())
                if (FinishedShowings(activities, offer, now) < offer.viewLimit && offer.IsPurchaseEnabled() && offer.id != null)
                    result.Add(offer.id);
            return result;
        }
    }

    /// <summary>
    /// Config.Current is read once per call, so a configuration swapped in by a worker does not
    /// change the list during a loop.
    /// </summary>
    private static IEnumerable<OfferConfig> OffersSnapshot() =>
        (Config.Current?.Offers ?? Array.Empty<OfferConfig>()).Where(o => o != null);

    /// <summary>
    /// A showing in progress is not counted: with viewLimit 1 and a showing from 100 to 200, the
    /// offer has 0 finished at 150 and stays active, then 1 at 200 and drops out.
    /// </summary>
    private static int FinishedShowings(IReadOnlyList<OfferActivity> activities, OfferConfig offer, int now) =>
        activities.Count(a => a != null && a.offerId == offer.id && (now < a.startTime || now >= a.endTime));

    /// <summary>
    /// Invariant culture keeps "4.99" the same on every device locale; empty or unparsable text,
    /// including "1,299.00" with its group separator, counts as 0.
    /// </summary>
    internal static double ParseAmount(string? text) =>
        !string.IsNullOrEmpty(text) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0d;
}
