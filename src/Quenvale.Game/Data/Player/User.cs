using System.Globalization;
using Newtonsoft.Json;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Data.Player;

/// <summary>
/// The player's whole state: identity, level and stars, coins, hearts with their refill clock, inventory and timed
/// items, team link, every live event's state, daily reward, invite and ad counters. One instance per run; it is
/// changed through its own grant, spend and progress operations, each followed by a save.
/// </summary>
public partial class User : BaseEntity, IConditionFacts
{
    public const int MaxHeart = 5;
    public const int SingleHeartFillDuration = 1800;
    public const int RequestHeartCooldown = 14400;

    // Stored fields, in the order of the player's record.
    public string? id;
    public int level;
    public string? username;
    public int createdDate;
    public int coins;
    public int hearts;
    public string? avatar;
    public string? country;
    public string? deviceId;
    public string? teamId;
    public string? teamName;
    public int teamAvatar;
    public int teamJoinedDate;
    public int score;
    public int weeklyHelps;
    public int lastHeartRequestTime;
    public DeviceType deviceType;
    public string? facebookId;
    public string? appleId;
    public List<InventoryItem> inventory = new();
    public int stars;
    public int lastHeartGainTime;
    public int unlimitedHeartEndTime;
    public int unlimitedMagnetEndTime;
    public int unlimitedExtraTimeEndTime;
    public int doubleKeyEndTime;
    public int keys;
    public int winStreak;
    public int accountDeletionRequestTime;
    public int dailyNextRewardNumber;
    public int dailyRewardCollectTime;
    public int invitedUsersCount;
    public int friendInviteRewardIndex;
    public string? referenceUserId;
    public int endlessSaleIndex;
    public List<int> walkOfFameCollectedRewardIndexes = new();
    public int walkOfFameIndex;
    public int keyProgressLevel;
    public int starChestLevel;
    public int levelChestLevel;
    public int bullseyeStreak;
    public int bullseyeScore;
    public int bullseyeJoinTime;
    public string? bullseyeGroupId;
    public int starChampionScore;
    public string? starChampionGroupId;
    public int starChampionJoinTime;
    public int discoStreak;
    public string? discoGroupId;
    public int discoEndTime;
    public string? raceEventGroupId;
    public int raceEventStage;
    public int teamEventScore;
    public List<int> teamEventCollectedRewardIndexes = new();
    public bool canJoinTeamEvent;
    public int balloonEventScore;
    public int luckySpinIndex;
    public int luckySpinPeriod;
    public int videoMeterIndex;
    public int videoMeterPeriod;

    // The quest bonanza lives in memory only: no store keeps it.
    [JsonIgnore] public int questBonanzaIndex;
    [JsonIgnore] public bool isQuestBonanzaPurchased;
    [JsonIgnore] public int questBonanzaProgress;

    public List<int> balloonEventCollectedRewardIndexes = new();
    public int puzzleCalendarLevel;
    public PuzzleCalendarToday? puzzleCalendarDay;
    public List<PuzzleCalendarLog> puzzleCalendarLogs = new();
    public Dictionary<int, List<int>> claimedPuzzleCalendarRewards = new();
    public bool isOutOfSpaceShowed;
    public bool isTimeIsUpShowed;
    /// <summary>The once-per-player tutorials already had, one bit per tutorial number.</summary>
    public long shownTutorials;
    public int keyProgressEndTime;
    public bool isDataChanged;
    public int lastSaveTime;
    public bool isOfflineCreatedUser;
    public int lastLoginDate;
    public string? pushToken;
    public string? oneSignalId;
    public double rewardedAdRevenue;
    public int rewardedAdCount;
    public double interAdRevenue;
    public int interAdCount;

    // Run-time state, never stored.

    /// <summary>Set once the player has been created or restored through the cloud backend (also offline); one flag per process.</summary>
    public static bool isServerUser;

    [JsonIgnore] public bool isBannerAdActive;
    [JsonIgnore] public LevelConfig? mCurrentLevelConfig;
    [JsonIgnore] public ITeam? myTeam;
    [JsonIgnore] public bool isUpdateUIEnabled;
    [JsonIgnore] public bool isMagnetBoosterEnabled;
    [JsonIgnore] public bool isTimeBoosterEnabled;
    [JsonIgnore] private RegionInfo? mCountryRegion;
    [JsonIgnore] private string? mCountryRegionCode;

    [JsonIgnore] public UserNotification onCoinChangedAction = new();
    [JsonIgnore] public UserNotification onHeartChangedAction = new();
    [JsonIgnore] public UserNotification onUserDataChanged = new();
    [JsonIgnore] public UserNotification onUserDataUpdatedFromServer = new();
    [JsonIgnore] public UserNotification onInventoryChangedAction = new();

    /// <summary>An empty record: only the daily-reward day and the UI switch have values.</summary>
    public User()
    {
        dailyNextRewardNumber = 1;
        isUpdateUIEnabled = true;
    }

    /// <summary>The game's now: whole seconds since the Unix epoch from the network-corrected clock.</summary>
    private static int Now => UserServices.Now();

    /// <summary>The six boosters a new player starts with, three of each, in their fixed order.</summary>
    private static List<InventoryItem> NewPlayerInventory() => new()
    {
        new InventoryItem(InventoryItemType.Hint, 3),
        new InventoryItem(InventoryItemType.Revert, 3),
        new InventoryItem(InventoryItemType.Shuffle, 3),
        new InventoryItem(InventoryItemType.Freeze, 3),
        new InventoryItem(InventoryItemType.ExtraTime, 3),
        new InventoryItem(InventoryItemType.Magnet, 3),
    };

    private static DeviceType PlatformDeviceType() => OperatingSystem.IsIOS() ? DeviceType.IOS : DeviceType.ANDROID;

    private static int StartOfNextWeek() => UserServices.StartOfNextWeek();

    /// <summary>
    /// The record of a new player. Stores the device identifier in the keychain; does not save (the caller saves
    /// and marks an offline creation).
    /// </summary>
    public static User CreateNew(string? deviceId)
    {
        var now = Now;
        var user = new User
        {
            id = Guid.NewGuid().ToString("D"),
            level = 1,
            username = "user" + (now % 10000).ToString(CultureInfo.InvariantCulture),
            createdDate = now,
            coins = 100,
            hearts = MaxHeart,
            avatar = "avatar_0",
            country = null,
            deviceId = deviceId,
            deviceType = PlatformDeviceType(),
            inventory = NewPlayerInventory(),
            stars = 0,
            lastHeartGainTime = now,
            unlimitedHeartEndTime = now,
            unlimitedMagnetEndTime = now,
            unlimitedExtraTimeEndTime = now,
            doubleKeyEndTime = now,
            dailyNextRewardNumber = 1,
            keyProgressLevel = 1,
            starChestLevel = 1,
            levelChestLevel = 1,
            bullseyeStreak = 1,
            discoGroupId = string.Empty,
            raceEventGroupId = string.Empty,
            canJoinTeamEvent = true,
            puzzleCalendarLevel = 1,
            puzzleCalendarDay = new PuzzleCalendarToday(),
            keyProgressEndTime = StartOfNextWeek(),
            isDataChanged = true,
            lastSaveTime = now,
            isOfflineCreatedUser = false,
            lastLoginDate = now,
        };
        KeyChainUser.SetCurrentKeyChainUser(UserServices.GetDeviceIdentifier(true));
        return user;
    }

    /// <summary>
    /// Puts back the new-player values of progress, currencies and items (debug options); identity, team, event
    /// groups, lists and counters stay. Does not save.
    /// </summary>
    public void ResetData()
    {
        var now = Now;
        inventory = NewPlayerInventory();
        level = 1;
        createdDate = now;
        coins = 100;
        hearts = MaxHeart;
        avatar = "avatar_0";
        facebookId = null;
        appleId = null;
        deviceType = PlatformDeviceType();
        stars = 0;
        starChestLevel = 1;
        levelChestLevel = 1;
        keyProgressLevel = 1;
        lastHeartGainTime = now;
        unlimitedHeartEndTime = now;
        unlimitedMagnetEndTime = now;
        unlimitedExtraTimeEndTime = now;
        doubleKeyEndTime = now;
        keys = 0;
        winStreak = 0;
        isOutOfSpaceShowed = false;
        isTimeIsUpShowed = false;
        shownTutorials = 0;
        keyProgressEndTime = StartOfNextWeek();
        dailyNextRewardNumber = 1;
        dailyRewardCollectTime = 0;
        endlessSaleIndex = 0;
        walkOfFameIndex = 0;
        raceEventStage = 0;
        canJoinTeamEvent = true;
        raceEventGroupId = string.Empty;
        isDataChanged = true;
    }

    public int GetPassedLevel() => level - 1;

    /// <summary>The level file whose configuration the current level plays (levels past the authored range loop).</summary>
    public int GetLoopLevel() => LevelNumbers.GetLoopLevel(level, UserServices.CurrentConfig()?.LoopLevels);

    /// <summary>The name shown for the player's country; the local-leaderboard term when there is none.</summary>
    public string GetCountryName()
    {
        var local = UserServices.Translate("LEADERBOARD_LOCAL");
        if (string.IsNullOrEmpty(country)) return local;
        if (mCountryRegion == null || mCountryRegionCode != country)
        {
            mCountryRegion = null;
            mCountryRegionCode = country;
            try { mCountryRegion = new RegionInfo(country); }
            catch (Exception e) { PlayerLog.Error("GetCountryName: " + e.Message); }
        }
        if (country.Contains("TR", StringComparison.Ordinal)) return "Türkiye";
        var name = mCountryRegion?.DisplayName;
        return string.IsNullOrEmpty(name) ? local : name;
    }

    public bool IsSignedInApple() => appleId != null;
    public bool IsSignedInFacebook() => facebookId != null;

    /// <summary>The count of the first inventory entry of the kind; 0 when there is none.</summary>
    public int GetInventoryItemCount(InventoryItemType type) => FindInventoryItem(type)?.count ?? 0;

    public bool CanUseBooster(InventoryItemType type) => GetInventoryItemCount(type) > 0;

    private InventoryItem? FindInventoryItem(InventoryItemType type)
    {
        foreach (var item in inventory)
            if (item != null && item.type == type) return item;
        return null;
    }

    public bool GetBoosterSelected(InventoryItemType type) => type switch
    {
        InventoryItemType.Magnet => isMagnetBoosterEnabled,
        InventoryItemType.ExtraTime => isTimeBoosterEnabled,
        _ => false,
    };

    public void SetBoosterSelected(InventoryItemType type, bool selected)
    {
        if (type == InventoryItemType.Magnet) isMagnetBoosterEnabled = selected;
        else if (type == InventoryItemType.ExtraTime) isTimeBoosterEnabled = selected;
    }

    public void BoosterDeselected()
    {
        isMagnetBoosterEnabled = false;
        isTimeBoosterEnabled = false;
    }

    /// <summary>The level-start boosters of the next play: chosen ones and those whose unlimited time runs.</summary>
    public List<InventoryItemType> GetActiveLevelStartBoosters()
    {
        var list = new List<InventoryItemType>();
        if (isMagnetBoosterEnabled || GetUnlimitedMagnetRemainingTime() > 0) list.Add(InventoryItemType.Magnet);
        if (isTimeBoosterEnabled || GetUnlimitedExtraTimeRemainingTime() > 0) list.Add(InventoryItemType.ExtraTime);
        return list;
    }

    // Purchase facts, from the purchase records the cloud backend keeps.

    [JsonIgnore] public double iapTotalRevenue => UserServices.PurchaseLogs().Sum(l => ParseAmount(l.usdAmount));

    [JsonIgnore] public int lastPaymentTime => UserServices.PurchaseLogs().Where(l => l.IsPayment).Select(l => l.date).DefaultIfEmpty(0).Max();

    [JsonIgnore] public int paymentCount => UserServices.PurchaseLogs().Count(l => l.IsPayment);

    [JsonIgnore] public double maxPayment => UserServices.PurchaseLogs().Where(l => l.IsPayment).Select(l => ParseAmount(l.usdAmount)).DefaultIfEmpty(0).Max();

    private static double ParseAmount(string? amount) =>
        !string.IsNullOrEmpty(amount) && decimal.TryParse(amount, NumberStyles.Number, CultureInfo.InvariantCulture, out var value)
            ? (double)value
            : 0;

    [JsonIgnore] public string language => UserServices.LanguageCode();

    [JsonIgnore] public int sessionCount => UserServices.PlayTime()?.SessionCount ?? 0;

    [JsonIgnore] public int playTime => (int)(UserServices.PlayTime()?.PlayTime ?? 0);

    /// <summary>Registers the listener once: an earlier registration of the same listener is dropped first.</summary>
    public void SetCoinListener(Action action)
    {
        onCoinChangedAction.RemoveListener(action);
        onCoinChangedAction.AddListener(action);
    }

    public void SetHeartListener(Action action)
    {
        onHeartChangedAction.RemoveListener(action);
        onHeartChangedAction.AddListener(action);
    }

    // The configuration reads the player's facts through IConditionFacts.
    string? IConditionFacts.id => id;
    string? IConditionFacts.username => username;
    string? IConditionFacts.country => country;
    DeviceType IConditionFacts.deviceType => deviceType;
    int IConditionFacts.level => level;
    double IConditionFacts.rewardedAdRevenue => rewardedAdRevenue;
    int IConditionFacts.rewardedAdCount => rewardedAdCount;
    double IConditionFacts.interAdRevenue => interAdRevenue;
    int IConditionFacts.interAdCount => interAdCount;
    int IConditionFacts.lastLoginDate => lastLoginDate;
    int IConditionFacts.createdDate => createdDate;
    int IConditionFacts.walkOfFameIndex => walkOfFameIndex;
    int IConditionFacts.endlessSaleIndex => endlessSaleIndex;
    IReadOnlyList<int> IConditionFacts.GetWalkOfFameCollectedRewardIndexes() => walkOfFameCollectedRewardIndexes.ToArray();
}
