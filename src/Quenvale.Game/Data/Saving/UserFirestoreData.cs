/*
 * Holds one player's state as a flat set of settable properties, ready to be stored in or read
 * from the cloud database. An instance is filled in one of two ways: the parameterless constructor
 * gives defaults for property setters to overwrite, and the constructor taking a User copies that
 * player property by property. The second chains to the first, so the defaults are in place before
 * the copying starts. The result is only partly a snapshot: numbers, flags and strings are fixed
 * at construction, while the lists stay shared with the player. A new stored field needs both a
 * property and a line in the copying constructor; if that line is forgotten the code still
 * compiles and the field keeps its default.
 */
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Saving;

/// <summary>
/// The player's cloud document ("Users", id = the player's id): one property per stored field, each under its own
/// name. Shared counters (scores, helps, event indexes, reward index lists) are here to be read; the client
/// changes them only by server-side increments and array unions.
/// </summary>
public class UserFirestoreData : BaseEntity
{
    /// <summary>
    /// The property name doubles as the stored field name, here and below, so renaming one cuts it
    /// off from the values already stored under the old name.
    /// </summary>
    public string? id { get; set; }
    public int level { get; set; }
    public string? username { get; set; }
    public int createdDate { get; set; }
    public int coins { get; set; }
    public int hearts { get; set; }
    public string? avatar { get; set; }
    public string? country { get; set; }
    public string? deviceId { get; set; }
    public DeviceType deviceType { get; set; }
    public string? facebookId { get; set; }
    public string? appleId { get; set; }
    public List<InventoryItem>? inventory { get; set; }
    public int stars { get; set; }
    public int starChestLevel { get; set; }
    public int levelChestLevel { get; set; }
    public int keyProgressLevel { get; set; }
    public int lastHeartGainTime { get; set; }
    public int unlimitedHeartEndTime { get; set; }
    public int unlimitedMagnetEndTime { get; set; }
    public int unlimitedExtraTimeEndTime { get; set; }
    public int doubleKeyEndTime { get; set; }
    public int keys { get; set; }
    public int winStreak { get; set; }
    public bool isOutOfSpaceShowed { get; set; }
    public bool isTimeIsUpShowed { get; set; }
    public long shownTutorials { get; set; }
    public int keyProgressEndTime { get; set; }
    public int lastSaveTime { get; set; }
    public string? teamId { get; set; }
    public string? teamName { get; set; }
    public int teamAvatar { get; set; }
    public int teamJoinedDate { get; set; }
    /// <summary>
    /// A plain write of this number would replace the stored total with the player's local view of
    /// it. If the cloud holds 120 after others' increments and the local value is still 100,
    /// storing 100 loses 20, which is why changes go through increments.
    /// </summary>
    public int score { get; set; }
    public int weeklyHelps { get; set; }
    public int lastHeartRequestTime { get; set; }
    public int lastLoginDate { get; set; }
    public int bullseyeJoinTime { get; set; }
    public int bullseyeStreak { get; set; }
    public int bullseyeScore { get; set; }
    public string? bullseyeGroupId { get; set; }
    public int teamEventScore { get; set; }
    public bool canJoinTeamEvent { get; set; }
    public int accountDeletionRequestTime { get; set; }
    public int dailyNextRewardNumber { get; set; }
    public int dailyRewardCollectTime { get; set; }
    public int invitedUsersCount { get; set; }
    public int friendInviteRewardIndex { get; set; }
    public string? referenceUserId { get; set; }
    public int endlessSaleIndex { get; set; }
    public int walkOfFameIndex { get; set; }
    /// <summary>
    /// Null when nothing has set it, which differs from an empty list, so readers must handle both.
    /// The same holds for the other list properties.
    /// </summary>
    public List<int>? teamEventCollectedRewardIndexes { get; set; }
    public int balloonEventScore { get; set; }
    public List<int>? balloonEventCollectedRewardIndexes { get; set; }
    public List<int>? walkOfFameCollectedRewardIndexes { get; set; }
    public string? raceEventGroupId { get; set; }
    public int raceEventStage { get; set; }
    public double rewardedAdRevenue { get; set; }
    public int rewardedAdCount { get; set; }
    public double interAdRevenue { get; set; }
    public int interAdCount { get; set; }
    public string? pushToken { get; set; }
    public string? oneSignalId { get; set; }
    public int discoStreak { get; set; }
    public string? discoGroupId { get; set; }
    public int discoEndTime { get; set; }
    public int starChampionScore { get; set; }
    public string? starChampionGroupId { get; set; }
    public int starChampionJoinTime { get; set; }
    public int luckySpinIndex { get; set; }
    public int luckySpinPeriod { get; set; }
    public int videoMeterIndex { get; set; }
    public int videoMeterPeriod { get; set; }
    public List<PuzzleCalendarLog>? puzzleCalendarLogs { get; set; }
    /// <summary>
    /// Text rather than a list, unlike the reward index lists above: it carries JSON made in the
    /// copying constructor, so a reader has to parse it before use.
    /// </summary>
    public string? claimedPuzzleCalendarRewards { get; set; }
    public PuzzleCalendarToday? puzzleCalendarDay { get; set; }
    public int puzzleCalendarLevel { get; set; }

    /// <summary>An empty document form; a document without "dailyNextRewardNumber" reads as day 1.</summary>
    public UserFirestoreData()
    {
        // Set before any property setter runs, so a stored value still wins: a document holding 4
        // ends with 4, and one without the field keeps 1. The other properties keep the language
        // defaults of 0, false or null.
        dailyNextRewardNumber = 1;
    }

    /// <summary>The player in document form; the lists are the player's own.</summary>
    public UserFirestoreData(User user) : this()
    {
        // Stops a null player before the first read below, so the caller gets an exception naming
        // the argument.
        ArgumentNullException.ThrowIfNull(user);
        id = user.id;
        level = user.level;
        username = user.username;
        createdDate = user.createdDate;
        coins = user.coins;
        hearts = user.hearts;
        avatar = user.avatar;
        country = user.country;
        deviceId = user.deviceId;
        deviceType = user.deviceType;
        facebookId = user.facebookId;
        appleId = user.appleId;
        // Copies the reference, not the items. An item added to the player's inventory later also
        // shows up here, and changing the list while it is being enumerated for storage makes the
        // enumeration throw.
        inventory = user.inventory;
        stars = user.stars;
        starChestLevel = user.starChestLevel;
        levelChestLevel = user.levelChestLevel;
        keyProgressLevel = user.keyProgressLevel;
        lastHeartGainTime = user.lastHeartGainTime;
        unlimitedHeartEndTime = user.unlimitedHeartEndTime;
        unlimitedMagnetEndTime = user.unlimitedMagnetEndTime;
        unlimitedExtraTimeEndTime = user.unlimitedExtraTimeEndTime;
        doubleKeyEndTime = user.doubleKeyEndTime;
        keys = user.keys;
        winStreak = user.winStreak;
        isOutOfSpaceShowed = user.isOutOfSpaceShowed;
        isTimeIsUpShowed = user.isTimeIsUpShowed;
        shownTutorials = user.shownTutorials;
        keyProgressEndTime = user.keyProgressEndTime;
        lastSaveTime = user.lastSaveTime;
        teamId = user.teamId;
        teamName = user.teamName;
        teamAvatar = user.teamAvatar;
        teamJoinedDate = user.teamJoinedDate;
        score = user.score;
        weeklyHelps = user.weeklyHelps;
        lastHeartRequestTime = user.lastHeartRequestTime;
        lastLoginDate = user.lastLoginDate;
        bullseyeJoinTime = user.bullseyeJoinTime;
        bullseyeStreak = user.bullseyeStreak;
        bullseyeScore = user.bullseyeScore;
        bullseyeGroupId = user.bullseyeGroupId;
        teamEventScore = user.teamEventScore;
        canJoinTeamEvent = user.canJoinTeamEvent;
        accountDeletionRequestTime = user.accountDeletionRequestTime;
        // Replaces the 1 set by the chained constructor with whatever the player holds, even 0;
        // the default does not act as a lower bound here.
        dailyNextRewardNumber = user.dailyNextRewardNumber;
        dailyRewardCollectTime = user.dailyRewardCollectTime;
        invitedUsersCount = user.invitedUsersCount;
        friendInviteRewardIndex = user.friendInviteRewardIndex;
        referenceUserId = user.referenceUserId;
        endlessSaleIndex = user.endlessSaleIndex;
        walkOfFameIndex = user.walkOfFameIndex;
        // Shared with the player like the inventory, so adding an index through this object
        // changes the player as well.
        teamEventCollectedRewardIndexes = user.teamEventCollectedRewardIndexes;
        balloonEventScore = user.balloonEventScore;
        balloonEventCollectedRewardIndexes = user.balloonEventCollectedRewardIndexes;
        walkOfFameCollectedRewardIndexes = user.walkOfFameCollectedRewardIndexes;
        raceEventGroupId = user.raceEventGroupId;
        raceEventStage = user.raceEventStage;
        rewardedAdRevenue = user.rewardedAdRevenue;
        rewardedAdCount = user.rewardedAdCount;
        interAdRevenue = user.interAdRevenue;
        interAdCount = user.interAdCount;
        pushToken = user.pushToken;
        oneSignalId = user.oneSignalId;
        discoStreak = user.discoStreak;
        discoGroupId = user.discoGroupId;
        discoEndTime = user.discoEndTime;
        starChampionScore = user.starChampionScore;
        starChampionGroupId = user.starChampionGroupId;
        starChampionJoinTime = user.starChampionJoinTime;
        luckySpinIndex = user.luckySpinIndex;
        luckySpinPeriod = user.luckySpinPeriod;
        videoMeterIndex = user.videoMeterIndex;
        videoMeterPeriod = user.videoMeterPeriod;
        puzzleCalendarLogs = user.puzzleCalendarLogs;
        // Serialized at this moment, so rewards claimed afterwards do not appear in this object,
        // in contrast to the shared lists. Null is kept as null instead of being passed to the
        // serializer, which keeps "no value" distinct from an empty collection, since that one is
        // still serialized.
        claimedPuzzleCalendarRewards = user.claimedPuzzleCalendarRewards == null
            ? null
            : JSONUtils.SerializeToJson(user.claimedPuzzleCalendarRewards);
        puzzleCalendarDay = user.puzzleCalendarDay;
        puzzleCalendarLevel = user.puzzleCalendarLevel;
    }
}
