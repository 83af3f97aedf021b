using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Data.Player.Services;

/// <summary>
/// The player record's doors to the rest of the game: clock, device identifier, keychain, persistence, cloud
/// backend, analytics, offers, live events and the production switch. Each subsystem puts its implementation
/// here at start-up; until then the local stand-ins answer ("nothing there", saves kept in memory).
/// </summary>
public static class UserServices
{
    /// <summary>The game's now in whole epoch seconds (network-corrected clock).</summary>
    public static Func<int> Now = DefaultNow;

    /// <summary>Monday 00:00 UTC of the coming week, in epoch seconds.</summary>
    public static Func<int> StartOfNextWeek = DefaultStartOfNextWeek;

    /// <summary>The device identifier; true asks for the keychain's (or the platform's) value only.</summary>
    public static Func<bool, string?> GetDeviceIdentifier = DefaultDeviceIdentifier;

    /// <summary>Translation of a localization term in the current language.</summary>
    public static Func<string, string> Translate = LocalizationManager.GetTranslation;

    /// <summary>The code of the selected language.</summary>
    public static Func<string> LanguageCode = () => ConfigBindings.LanguageCode();

    /// <summary>The purchase records the cloud backend keeps (a copy).</summary>
    public static Func<IReadOnlyList<StorePurchaseLog>> PurchaseLogs = () => ConfigBindings.PurchaseLogs();

    /// <summary>Session count and play time of the play-time tracker; null when it does not exist.</summary>
    public static Func<(int SessionCount, float PlayTime)?> PlayTime = () => ConfigBindings.PlayTime();

    /// <summary>The configuration in use (Config.Current).</summary>
    public static Func<Config.Config?> CurrentConfig = () => Config.Config.Current;

    /// <summary>The production build switch: resource events are sent only there.</summary>
    public static Func<bool> IsProd = () => ProjectSettings.IS_PROD;

    /// <summary>
    /// The device keychain; null on platforms without one. Desktop start-up calls <see cref="UseDesktopKeyChain"/>;
    /// it is not the default so that tools and tests never write into a real data folder by accident.
    /// </summary>
    public static IKeyChainStore? KeyChain;

    /// <summary>Keeps the keychain entries in an owner-only folder of the player's data folder.</summary>
    public static void UseDesktopKeyChain() => KeyChain = FileKeyChainStore.InDataFolder();

    public static IUserPersistence Persistence = new InMemoryUserPersistence();
    public static IFirestoreManager Firestore = new NullFirestoreManager();
    public static IEventLogManager EventLog = new NullEventLogManager();
    public static IOfferManager Offers = new NullOfferManager();
    public static IEventManager Events = new NullEventManager();
    public static IPlayerPreferences Preferences = new PreferenceHelperPlayerPreferences();

    /// <summary>Deletes the cached row of a friend from the local database.</summary>
    public static Action<string> DeleteCachedFriend = _ => { };

    /// <summary>Puts every door back to its stand-in (tests, a fresh run).</summary>
    public static void Reset()
    {
        Now = DefaultNow;
        StartOfNextWeek = DefaultStartOfNextWeek;
        GetDeviceIdentifier = DefaultDeviceIdentifier;
        Translate = LocalizationManager.GetTranslation;
        LanguageCode = () => ConfigBindings.LanguageCode();
        PurchaseLogs = () => ConfigBindings.PurchaseLogs();
        PlayTime = () => ConfigBindings.PlayTime();
        IsProd = () => ProjectSettings.IS_PROD;
        CurrentConfig = () => Config.Config.Current;
        KeyChain = null;
        Persistence = new InMemoryUserPersistence();
        Firestore = new NullFirestoreManager();
        EventLog = new NullEventLogManager();
        Offers = new NullOfferManager();
        Events = new NullEventManager();
        Preferences = new PreferenceHelperPlayerPreferences();
        DeleteCachedFriend = _ => { };
    }

    private static int DefaultNow() => DateUtils.GetEpocNowTimeInSeconds();

    private static int DefaultStartOfNextWeek() => DateUtils.GetThisWeekRangeEpoch(0).end;

    private static string? DefaultDeviceIdentifier(bool isOnlyKeyChainValue) => GameUtils.GetDeviceIdentifier(isOnlyKeyChainValue);
}
