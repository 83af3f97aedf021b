/*
 * Copies a player's state into a flat record for storage and offers casts between the two types.
 * Casting a player runs the copying constructor, which reads the live object field by field, turns
 * enums into numbers and some collections into JSON text, and wraps inventory items and calendar
 * logs in records of their own. Casting a record back hands it to the player's own constructor.
 * The mapping is written by hand, so a value that must survive a save needs a property here, a
 * line in the copying constructor and a counterpart on the player's side.
 */
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Database;

/// <summary>
/// The on-device form of the player: one document keyed by <see cref="Id"/>, the inventory and the
/// puzzle-calendar logs embedded in it, the reward-index lists and the claimed-rewards map as JSON text.
/// </summary>
public class UserScheme
{
    public string? Id { get; set; }
    public int Level { get; set; }
    public string? Username { get; set; }
    public int CreatedDate { get; set; }
    public int Coins { get; set; }
    public int Hearts { get; set; }
    public string? Avatar { get; set; }
    public string? Country { get; set; }
    public string? DeviceId { get; set; }
    /// <summary>
    /// Number of the platform enum: 1 for IOS, 2 for ANDROID, 3 for EDITOR. A record created empty
    /// holds 0, which is no member of that enum.
    /// </summary>
    public int DeviceType { get; set; }
    public string? FacebookId { get; set; }
    public string? AppleId { get; set; }
    /// <summary>
    /// Starts as an empty list, and the private setter keeps other classes from swapping it, though
    /// they can still add or remove entries.
    /// </summary>
    public List<InventoryItemScheme> Inventory { get; private set; } = new();
    public int Stars { get; set; }
    public int StarChestLevel { get; set; }
    public int LevelChestLevel { get; set; }
    public int KeyProgressLevel { get; set; }
    public int LastHeartGainTime { get; set; }
    public int UnlimitedHeartEndTime { get; set; }
    public int UnlimitedMagnetEndTime { get; set; }
    public int UnlimitedExtraTimeEndTime { get; set; }
    public int DoubleKeyEndTime { get; set; }
    public int Keys { get; set; }
    public int WinStreak { get; set; }
    public bool IsOutOfSpaceShowed { get; set; }
    public bool IsTimeIsUpShowed { get; set; }
    public long ShownTutorials { get; set; }
    public int KeyProgressEndTime { get; set; }
    public bool IsDataChanged { get; set; }
    public string? TeamId { get; set; }
    public int TeamJoinedDate { get; set; }
    public int Score { get; set; }
    public int WeeklyHelps { get; set; }
    public string? TeamName { get; set; }
    public int TeamAvatar { get; set; }
    public int LastHeartRequestTime { get; set; }
    public int LastSaveTime { get; set; }
    public bool IsOfflineCreatedUser { get; set; }
    public string? BullseyeGroupId { get; set; }
    public int BullseyeStreak { get; set; }
    public int BullseyeJoinTime { get; set; }
    public int BullseyeScore { get; set; }
    public int AccountDeletionRequestTime { get; set; }
    public int DailyNextRewardNumber { get; set; }
    public int DailyRewardCollectTime { get; set; }
    public int InvitedUsersCount { get; set; }
    public int FriendInviteRewardIndex { get; set; }
    public string? ReferenceUserId { get; set; }
    public int EndlessSaleIndex { get; set; }
    public int WalkOfFameIndex { get; set; }
    public int TeamEventScore { get; set; }
    public int BalloonEventScore { get; set; }
    public int RaceEventStage { get; set; }
    public string? RaceEventGroupId { get; set; }
    /// <summary>
    /// JSON text made from the player's list, so it has to be parsed before single indexes can be
    /// read; the two properties below work the same way.
    /// </summary>
    public string? TeamEventCollectedRewardIndexes { get; set; }
    public string? BalloonEventCollectedRewardIndexes { get; set; }
    public string? WalkOfFameCollectedRewardIndexes { get; set; }
    public bool CanJoinTeamEvent { get; set; }
    public double RewardedAdRevenue { get; set; }
    public int RewardedAdCount { get; set; }
    public double InterAdRevenue { get; set; }
    public int InterAdCount { get; set; }
    public string? PushToken { get; set; }
    public string? OneSignalId { get; set; }
    public string? DiscoGroupId { get; set; }
    public int DiscoStreak { get; set; }
    public int StarChampionJoinTime { get; set; }
    public string? StarChampionGroupId { get; set; }
    public int StarChampionScore { get; set; }
    public int DiscoEndTime { get; set; }
    public int LuckySpinIndex { get; set; }
    public int LuckySpinPeriod { get; set; }
    public int VideoMeterIndex { get; set; }
    public int VideoMeterPeriod { get; set; }
    public List<PuzzleCalendarLogScheme> PuzzleCalendarLogs { get; private set; } = new();
    /// <summary>
    /// JSON text of the claimed map, or null when the player has no map.
    /// </summary>
    public string? ClaimedPuzzleCalendarRewards { get; set; }
    /// <summary>
    /// The date and the state in the next property are two halves of one day object on the player;
    /// set and read them together.
    /// </summary>
    public long PuzzleCalendarDay { get; set; }
    public int PuzzleCalendarCurrentDayState { get; set; }
    public int PuzzleCalendarLevel { get; set; }

    /// <summary>
    /// Written out because declaring the copying constructor removes the implicit one. It serves
    /// code that creates the record first and sets the properties afterwards; both lists are
    /// already usable then.
    /// </summary>
    public UserScheme() { }

    /// <summary>
    /// The player as a detached record. A missing inventory or log list is replaced on the player by an empty one
    /// first, so the player and its record agree.
    /// </summary>
    public UserScheme(User user)
    {
        // Stops before anything is read, so casting a null player throws ArgumentNullException
        // instead of giving a null record.
        ArgumentNullException.ThrowIfNull(user);
        Id = user.id;
        Level = user.level;
        Username = user.username;
        CreatedDate = user.createdDate;
        Coins = user.coins;
        Hearts = user.hearts;
        Avatar = user.avatar;
        Country = user.country;
        DeviceId = user.deviceId;
        // Stored as a number, so renumbering the enum members would change the meaning of records
        // already saved.
        DeviceType = (int)user.deviceType;
        FacebookId = user.facebookId;
        AppleId = user.appleId;
        Stars = user.stars;
        StarChestLevel = user.starChestLevel;
        LevelChestLevel = user.levelChestLevel;
        KeyProgressLevel = user.keyProgressLevel;
        LastHeartGainTime = user.lastHeartGainTime;
        UnlimitedHeartEndTime = user.unlimitedHeartEndTime;
        UnlimitedMagnetEndTime = user.unlimitedMagnetEndTime;
        UnlimitedExtraTimeEndTime = user.unlimitedExtraTimeEndTime;
        DoubleKeyEndTime = user.doubleKeyEndTime;
        Keys = user.keys;
        WinStreak = user.winStreak;
        IsOutOfSpaceShowed = user.isOutOfSpaceShowed;
        IsTimeIsUpShowed = user.isTimeIsUpShowed;
        ShownTutorials = user.shownTutorials;
        KeyProgressEndTime = user.keyProgressEndTime;
        // Copied as it stands: building a record does not clear the flag on the player.
        IsDataChanged = user.isDataChanged;
        TeamId = user.teamId;
        TeamJoinedDate = user.teamJoinedDate;
        Score = user.score;
        WeeklyHelps = user.weeklyHelps;
        TeamName = user.teamName;
        TeamAvatar = user.teamAvatar;
        LastHeartRequestTime = user.lastHeartRequestTime;
        LastSaveTime = user.lastSaveTime;
        IsOfflineCreatedUser = user.isOfflineCreatedUser;
        BullseyeGroupId = user.bullseyeGroupId;
        BullseyeStreak = user.bullseyeStreak;
        BullseyeJoinTime = user.bullseyeJoinTime;
        BullseyeScore = user.bullseyeScore;
        AccountDeletionRequestTime = user.accountDeletionRequestTime;
        DailyNextRewardNumber = user.dailyNextRewardNumber;
        DailyRewardCollectTime = user.dailyRewardCollectTime;
        InvitedUsersCount = user.invitedUsersCount;
        FriendInviteRewardIndex = user.friendInviteRewardIndex;
        ReferenceUserId = user.referenceUserId;
        EndlessSaleIndex = user.endlessSaleIndex;
        WalkOfFameIndex = user.walkOfFameIndex;
        TeamEventScore = user.teamEventScore;
        BalloonEventScore = user.balloonEventScore;
        RaceEventStage = user.raceEventStage;
        RaceEventGroupId = user.raceEventGroupId;
        // These three lists go to the serializer without a null check, unlike the claimed map
        // further down, so what is stored for a missing list is whatever the serializer returns
        // for null.
        TeamEventCollectedRewardIndexes = JSONUtils.SerializeToJson(user.teamEventCollectedRewardIndexes);
        BalloonEventCollectedRewardIndexes = JSONUtils.SerializeToJson(user.balloonEventCollectedRewardIndexes);
        WalkOfFameCollectedRewardIndexes = JSONUtils.SerializeToJson(user.walkOfFameCollectedRewardIndexes);
        CanJoinTeamEvent = user.canJoinTeamEvent;
        RewardedAdRevenue = user.rewardedAdRevenue;
        RewardedAdCount = user.rewardedAdCount;
        InterAdRevenue = user.interAdRevenue;
        InterAdCount = user.interAdCount;
        PushToken = user.pushToken;
        OneSignalId = user.oneSignalId;
        DiscoGroupId = user.discoGroupId;
        DiscoStreak = user.discoStreak;
        StarChampionJoinTime = user.starChampionJoinTime;
        StarChampionGroupId = user.starChampionGroupId;
        StarChampionScore = user.starChampionScore;
        DiscoEndTime = user.discoEndTime;
        LuckySpinIndex = user.luckySpinIndex;
        LuckySpinPeriod = user.luckySpinPeriod;
        VideoMeterIndex = user.videoMeterIndex;
        VideoMeterPeriod = user.videoMeterPeriod;
        // A missing map stays null rather than becoming text, which keeps "no map" distinct from a
        // map that is present but empty.
        ClaimedPuzzleCalendarRewards = user.claimedPuzzleCalendarRewards == null
            ? null
            : JSONUtils.SerializeToJson(user.claimedPuzzleCalendarRewards);
        // A player without a calendar day is stored as date 0 and state 0. For example, a day with
        // date 20 and a state numbered 2 gives 20 and 2, while a null day gives 0 and 0.
        PuzzleCalendarDay = user.puzzleCalendarDay?.date ?? 0;
        PuzzleCalendarCurrentDayState = user.puzzleCalendarDay == null ? 0 : (int)user.puzzleCalendarDay.state;
        PuzzleCalendarLevel = user.puzzleCalendarLevel;

        // From here on the constructor may write to the player: a null list is replaced on the
        // player itself, not just skipped.
        user.puzzleCalendarLogs ??= new List<PuzzleCalendarLog>();
        // Null entries are left out but stay in the player's list, so the record can be shorter:
        // three logs with one null give two records, in the same order.
        foreach (var log in user.puzzleCalendarLogs)
            if (log != null) PuzzleCalendarLogs.Add(new PuzzleCalendarLogScheme(log));

        // Same treatment as the logs. Each item gets a new record object, so adding an item to the
        // player later does not reach this record.
        user.inventory ??= new List<InventoryItem>();
        foreach (var item in user.inventory)
            if (item != null) Inventory.Add(new InventoryItemScheme(item));
    }

    /// <summary>
    /// Relies on the player's constructor that takes a record; being explicit, the conversion has
    /// to be written as a cast.
    /// </summary>
    public static explicit operator User(UserScheme scheme) => new(scheme);

    /// <summary>
    /// Builds a new record at each cast, so two casts of one player give two separate records.
    /// </summary>
    public static explicit operator UserScheme(User user) => new(user);
}
