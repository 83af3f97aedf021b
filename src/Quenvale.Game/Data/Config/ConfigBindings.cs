using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Data.Config;

/// <summary>
/// The configuration's doors to the rest of the game: the current player, the cloud client's lists, the
/// play-time tracker, the clock, preferences, ads and the app store. Each subsystem sets its door at start-up;
/// until then the safe default answers "nothing there" (no player, no records, no ads).
/// </summary>
public static class ConfigBindings
{
    /// <summary>The current player (App.user); null before the splash has created or restored it.</summary>
    public static Func<IConditionFacts?> Player = () => null;

    /// <summary>A copy of the player's purchase records, taken under the cloud client's lock.</summary>
    public static Func<IReadOnlyList<StorePurchaseLog>> PurchaseLogs = () => Array.Empty<StorePurchaseLog>();

    /// <summary>A copy of the player's offer showings, taken under the cloud client's lock.</summary>
    public static Func<IReadOnlyList<OfferActivity>> OfferActivities = () => Array.Empty<OfferActivity>();

    /// <summary>Session count and total play time of the play-time tracker; null when it does not exist.</summary>
    public static Func<(int SessionCount, float PlayTime)?> PlayTime = () => null;

    /// <summary>The code of the language chosen in the game.</summary>
    public static Func<string> LanguageCode = () => LocalizationManager.CurrentLanguageCode;

    /// <summary>Translation of a localization term in the current language.</summary>
    public static Func<string, string> Translate = LocalizationManager.GetTranslation;

    /// <summary>Game time in whole seconds since the Unix epoch.</summary>
    public static Func<int> Now = ConfigTime.DefaultNow;

    /// <summary>The level play count preference and its setter (interstitial period).</summary>
    public static Func<int> GetLevelPlayCount = () => 0;
    public static Action<int> SetLevelPlayCount = _ => { };

    /// <summary>Stored price texts of app-store products ("store_" + product id + "_price").</summary>
    public static Func<string, string?> GetStoreItemPriceString = _ => null;
    public static Action<string, string?> SetStoreItemPriceString = (_, _) => { };

    /// <summary>The app-store product of a store product id; null when the store is not ready or has none.</summary>
    public static Func<string, IStoreProduct?> FindProduct = _ => null;

    /// <summary>Shows an interstitial: (onCompletion, onFailed, locationType). Null: no ad service, completion runs at once.</summary>
    public static Action<Action, Action<bool>, Enum?>? ShowInterstitialAd;

    /// <summary>Hands a new offer showing to the cloud client (stored in the cloud, the local database and its list).</summary>
    public static Action<OfferActivity>? AddOfferActivity;

    /// <summary>Player counters changed when an offer starts.</summary>
    public static Action<int>? IncrementWalkOfFameIndex;
    public static Action<int>? IncrementEndlessSaleIndex;

    /// <summary>Tries to load (and release) the 3D model at an asset address; false when it does not load.</summary>
    public static Func<string, bool>? LoadPropModel;

    /// <summary>Puts every door back to its default (tests, soft restart of a fresh scene).</summary>
    public static void Reset()
    {
        Player = () => null;
        PurchaseLogs = () => Array.Empty<StorePurchaseLog>();
        OfferActivities = () => Array.Empty<OfferActivity>();
        PlayTime = () => null;
        LanguageCode = () => LocalizationManager.CurrentLanguageCode;
        Translate = LocalizationManager.GetTranslation;
        Now = ConfigTime.DefaultNow;
        GetLevelPlayCount = () => 0;
        SetLevelPlayCount = _ => { };
        GetStoreItemPriceString = _ => null;
        SetStoreItemPriceString = (_, _) => { };
        FindProduct = _ => null;
        ShowInterstitialAd = null;
        AddOfferActivity = null;
        IncrementWalkOfFameIndex = null;
        IncrementEndlessSaleIndex = null;
        LoadPropModel = null;
    }

    internal static int PlayerLevel => Player()?.level ?? 0;
}
