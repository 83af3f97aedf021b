/*
 * Moves the player between the live record, the local row and the cloud document, and reconciles
 * two copies of it. One constructor rebuilds the record from the row and another from the
 * document; the document's copy is then either merged in at login, field by field under rules that
 * depend on which copy was saved later, or copied over the record whole. For the way out, the
 * record gives its cloud fields as a name-to-value map. The country lookup asks the network first
 * and the device second. Nothing here writes to storage: isDataChanged and lastSaveTime carry the
 * state that saving and the next merge work from.
 */
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Player;

// The player's stored forms: rebuilt from the local row or the cloud document, its cloud fields, and the merge
// of a cloud copy at login.
public partial class User
{
    /// <summary>The player rebuilt from its local row. A JSON column that cannot be read gives an empty list or map and is logged.</summary>
    public User(UserScheme scheme) : this()
    {
        // The parameterless constructor has already run here, so a field not assigned below keeps
        // the value it gave. A new stored field therefore needs its own line here, or it silently
        // falls back to that value after a restart.
        ArgumentNullException.ThrowIfNull(scheme);
        id = scheme.Id;
        level = scheme.Level;
        username = scheme.Username;
        createdDate = scheme.CreatedDate;
        coins = scheme.Coins;
        hearts = scheme.Hearts;
        avatar = scheme.Avatar;
        country = scheme.Country;
        deviceId = scheme.DeviceId;
        // The row holds the device type as a number. An enum cast does no range check, so an
        // undefined number is kept as it is and does not throw.
        deviceType = (DeviceType)scheme.DeviceType;
        facebookId = scheme.FacebookId;
        appleId = scheme.AppleId;
        // Null entries are dropped, so code that walks the rebuilt list meets real items. ToList
        // makes a new list: adding to the player's inventory leaves the row's list alone. The
        // row's own list must not be null, since Where throws on a null source.
        inventory = scheme.Inventory.Where(i => i != null).Select(i => (InventoryItem)i).ToList();
        stars = scheme.Stars;
        starChestLevel = scheme.StarChestLevel;
        levelChestLevel = scheme.LevelChestLevel;
        keyProgressLevel = scheme.KeyProgressLevel;
        lastHeartGainTime = scheme.LastHeartGainTime;
        unlimitedHeartEndTime = scheme.UnlimitedHeartEndTime;
        unlimitedMagnetEndTime = scheme.UnlimitedMagnetEndTime;
        unlimitedExtraTimeEndTime = scheme.UnlimitedExtraTimeEndTime;
        doubleKeyEndTime = scheme.DoubleKeyEndTime;
        keys = scheme.Keys;
        winStreak = scheme.WinStreak;
        isOutOfSpaceShowed = scheme.IsOutOfSpaceShowed;
        isTimeIsUpShowed = scheme.IsTimeIsUpShowed;
        shownTutorials = scheme.ShownTutorials;
        keyProgressEndTime = scheme.KeyProgressEndTime;
        // The change mark is stored with the player, so changes that had not reached the cloud
        // before a restart are still marked after it.
        isDataChanged = scheme.IsDataChanged;
        teamId = scheme.TeamId;
        teamJoinedDate = scheme.TeamJoinedDate;
        score = scheme.Score;
        weeklyHelps = scheme.WeeklyHelps;
        teamName = scheme.TeamName;
        teamAvatar = scheme.TeamAvatar;
        lastHeartRequestTime = scheme.LastHeartRequestTime;
        lastSaveTime = scheme.LastSaveTime;
        // LocalUserPersistence.Sync returns early for a player with this mark, so it has to
        // survive a restart; losing it would let an offline-created player go to the cloud sync.
        isOfflineCreatedUser = scheme.IsOfflineCreatedUser;
        bullseyeGroupId = scheme.BullseyeGroupId;
        bullseyeStreak = scheme.BullseyeStreak;
        bullseyeJoinTime = scheme.BullseyeJoinTime;
        bullseyeScore = scheme.BullseyeScore;
        accountDeletionRequestTime = scheme.AccountDeletionRequestTime;
        dailyNextRewardNumber = scheme.DailyNextRewardNumber;
        dailyRewardCollectTime = scheme.DailyRewardCollectTime;
        invitedUsersCount = scheme.InvitedUsersCount;
        friendInviteRewardIndex = scheme.FriendInviteRewardIndex;
        referenceUserId = scheme.ReferenceUserId;
        endlessSaleIndex = scheme.EndlessSaleIndex;
        walkOfFameIndex = scheme.WalkOfFameIndex;
        teamEventScore = scheme.TeamEventScore;
        balloonEventScore = scheme.BalloonEventScore;
        raceEventStage = scheme.RaceEventStage;
        raceEventGroupId = scheme.RaceEventGroupId;
        // Each list column is parsed on its own, so a broken one empties only its own list, and
        // the name passed in tells the log which one it was. For example, "[1,3]" gives 1 and 3,
        // while "{}" is valid JSON of the wrong shape and gives an empty list with no log line.
        teamEventCollectedRewardIndexes = SavedJson.ParseIntList(scheme.TeamEventCollectedRewardIndexes, nameof(UserScheme.TeamEventCollectedRewardIndexes));
        balloonEventCollectedRewardIndexes = SavedJson.ParseIntList(scheme.BalloonEventCollectedRewardIndexes, nameof(UserScheme.BalloonEventCollectedRewardIndexes));
        walkOfFameCollectedRewardIndexes = SavedJson.ParseIntList(scheme.WalkOfFameCollectedRewardIndexes, nameof(UserScheme.WalkOfFameCollectedRewardIndexes));
        canJoinTeamEvent = scheme.CanJoinTeamEvent;
        rewardedAdRevenue = scheme.RewardedAdRevenue;
        rewardedAdCount = scheme.RewardedAdCount;
        interAdRevenue = scheme.InterAdRevenue;
        interAdCount = scheme.InterAdCount;
        pushToken = scheme.PushToken;
        oneSignalId = scheme.OneSignalId;
        discoGroupId = scheme.DiscoGroupId;
        discoStreak = scheme.DiscoStreak;
        starChampionJoinTime = scheme.StarChampionJoinTime;
        starChampionGroupId = scheme.StarChampionGroupId;
        starChampionScore = scheme.StarChampionScore;
        discoEndTime = scheme.DiscoEndTime;
        luckySpinIndex = scheme.LuckySpinIndex;
        luckySpinPeriod = scheme.LuckySpinPeriod;
        videoMeterIndex = scheme.VideoMeterIndex;
        videoMeterPeriod = scheme.VideoMeterPeriod;
        // As with the inventory, null entries are dropped and a new list is built; each stored log
        // is converted to the form the record uses.
        puzzleCalendarLogs = scheme.PuzzleCalendarLogs.Where(l => l != null).Select(l => l.ToPuzzleCalendarLog()).ToList();
        // A null column is read as an empty JSON object and so gives an empty map. JSON keys are
        // texts and are converted to whole numbers: {"5":[1,2]} gives key 5 with the list 1, 2.
        claimedPuzzleCalendarRewards = SavedJson.ParseClaimedRewards(scheme.ClaimedPuzzleCalendarRewards ?? "{}");
        // The row keeps the calendar day in two columns, a state number and a Unix timestamp,
        // which are joined into one object here. The timestamp goes through DateTime to the date
        // form the record uses, so the raw column must not be compared with
        // puzzleCalendarDay.date.
        puzzleCalendarDay = new PuzzleCalendarToday
        {
            state = (PuzzleCalendarDayState)scheme.PuzzleCalendarCurrentDayState,
            date = DateUtils.ConvertDateTimeToEpocDate(DateUtils.UnixTimeStampToDateTime(scheme.PuzzleCalendarDay)),
        };
        puzzleCalendarLevel = scheme.PuzzleCalendarLevel;
        // The last login date is not taken from the row: a player loaded locally starts at 0,
        // while one built from the cloud document gets the stored date.
        lastLoginDate = 0;
    }

    /// <summary>The player built from its cloud document; missing reward-index lists become empty ones.</summary>
    public User(UserFirestoreData data) : this()
    {
        // Neither isDataChanged nor isOfflineCreatedUser is assigned in this constructor; both
        // keep what the parameterless constructor gave them. They describe the copy on this device
        // and are not among the fields sent by GetUserFields.
        ArgumentNullException.ThrowIfNull(data);
        id = data.id;
        level = data.level;
        username = data.username;
        createdDate = data.createdDate;
        coins = data.coins;
        hearts = data.hearts;
        avatar = data.avatar;
        country = data.country;
        deviceId = data.deviceId;
        deviceType = data.deviceType;
        facebookId = data.facebookId;
        appleId = data.appleId;
        // A document without these lists gives empty ones: later code adds to them without checks.
        inventory = data.inventory ?? new List<InventoryItem>();
        stars = data.stars;
        starChestLevel = data.starChestLevel;
        levelChestLevel = data.levelChestLevel;
        keyProgressLevel = data.keyProgressLevel;
        lastHeartGainTime = data.lastHeartGainTime;
        unlimitedHeartEndTime = data.unlimitedHeartEndTime;
        unlimitedMagnetEndTime = data.unlimitedMagnetEndTime;
        unlimitedExtraTimeEndTime = data.unlimitedExtraTimeEndTime;
        doubleKeyEndTime = data.doubleKeyEndTime;
        keys = data.keys;
        winStreak = data.winStreak;
        isOutOfSpaceShowed = data.isOutOfSpaceShowed;
        isTimeIsUpShowed = data.isTimeIsUpShowed;
        shownTutorials = data.shownTutorials;
        keyProgressEndTime = data.keyProgressEndTime;
        // UpdateDataForLogin compares this time with the local record's to decide which copy is
        // newer, so it must be the time stored in the document and not the time of loading.
        lastSaveTime = data.lastSaveTime;
        teamId = data.teamId;
        teamName = data.teamName;
        teamAvatar = data.teamAvatar;
        teamJoinedDate = data.teamJoinedDate;
        // score and weeklyHelps are read from the document, yet GetUserFields and MergedFieldNames
        // leave them out, so a local change to them does not reach the cloud through the field
        // merge. The same holds for teamEventScore, balloonEventScore and starChampionScore.
        score = data.score;
        weeklyHelps = data.weeklyHelps;
        lastHeartRequestTime = data.lastHeartRequestTime;
        lastLoginDate = data.lastLoginDate;
        bullseyeJoinTime = data.bullseyeJoinTime;
        bullseyeStreak = data.bullseyeStreak;
        bullseyeScore = data.bullseyeScore;
        bullseyeGroupId = data.bullseyeGroupId;
        teamEventScore = data.teamEventScore;
        canJoinTeamEvent = data.canJoinTeamEvent;
        accountDeletionRequestTime = data.accountDeletionRequestTime;
        dailyNextRewardNumber = data.dailyNextRewardNumber;
        dailyRewardCollectTime = data.dailyRewardCollectTime;
        invitedUsersCount = data.invitedUsersCount;
        friendInviteRewardIndex = data.friendInviteRewardIndex;
        referenceUserId = data.referenceUserId;
        endlessSaleIndex = data.endlessSaleIndex;
        walkOfFameIndex = data.walkOfFameIndex;
        // A list that is present is assigned without being copied, so the player and the data
        // object then hold the same list. The row constructor differs here, as it builds new
        // lists.
        teamEventCollectedRewardIndexes = data.teamEventCollectedRewardIndexes ?? new List<int>();
        balloonEventScore = data.balloonEventScore;
        balloonEventCollectedRewardIndexes = data.balloonEventCollectedRewardIndexes ?? new List<int>();
        walkOfFameCollectedRewardIndexes = data.walkOfFameCollectedRewardIndexes ?? new List<int>();
        raceEventGroupId = data.raceEventGroupId;
        raceEventStage = data.raceEventStage;
        rewardedAdRevenue = data.rewardedAdRevenue;
        rewardedAdCount = data.rewardedAdCount;
        interAdRevenue = data.interAdRevenue;
        interAdCount = data.interAdCount;
        pushToken = data.pushToken;
        oneSignalId = data.oneSignalId;
        discoStreak = data.discoStreak;
        discoGroupId = data.discoGroupId;
        discoEndTime = data.discoEndTime;
        starChampionScore = data.starChampionScore;
        starChampionGroupId = data.starChampionGroupId;
        starChampionJoinTime = data.starChampionJoinTime;
        luckySpinIndex = data.luckySpinIndex;
        luckySpinPeriod = data.luckySpinPeriod;
        videoMeterIndex = data.videoMeterIndex;
        videoMeterPeriod = data.videoMeterPeriod;
        puzzleCalendarLogs = data.puzzleCalendarLogs ?? new List<PuzzleCalendarLog>();
        // The document holds this map as JSON text, the form GetUserFields writes with
        // SerializeToJson, so the two must change together. Unreadable text is logged and gives an
        // empty map, and the rest of the player still loads.
        claimedPuzzleCalendarRewards = SavedJson.ParseClaimedRewards(data.claimedPuzzleCalendarRewards ?? "{}");
        puzzleCalendarDay = data.puzzleCalendarDay ?? new PuzzleCalendarToday();
        puzzleCalendarLevel = data.puzzleCalendarLevel;
    }

    /// <summary>The names merged into the cloud document, in the order they are added.</summary>
    public static readonly IReadOnlyList<string> MergedFieldNames = new[]
    {
        "id", "level", "username", "createdDate", "coins", "hearts", "avatar", "country", "deviceId", "deviceType",
        "facebookId", "appleId", "inventory", "stars", "starChestLevel", "levelChestLevel", "keyProgressLevel",
        "lastHeartGainTime", "unlimitedHeartEndTime", "unlimitedMagnetEndTime", "unlimitedExtraTimeEndTime",
        "doubleKeyEndTime", "keys", "winStreak", "isOutOfSpaceShowed", "isTimeIsUpShowed", "shownTutorials", "keyProgressEndTime",
        "lastSaveTime", "lastHeartRequestTime", "teamAvatar", "teamId", "teamJoinedDate", "teamName", "lastLoginDate",
        "bullseyeJoinTime", "bullseyeGroupId", "bullseyeStreak", "bullseyeScore", "accountDeletionRequestTime",
        "dailyNextRewardNumber", "dailyRewardCollectTime", "referenceUserId", "invitedUsersCount",
        "friendInviteRewardIndex", "canJoinTeamEvent", "raceEventGroupId", "rewardedAdRevenue", "rewardedAdCount",
        "interAdRevenue", "interAdCount", "pushToken", "oneSignalId", "starChampionGroupId", "starChampionJoinTime",
        "discoGroupId", "discoStreak", "discoEndTime", "videoMeterPeriod", "luckySpinPeriod", "puzzleCalendarLogs",
        "claimedPuzzleCalendarRewards", "puzzleCalendarDay", "puzzleCalendarLevel",
    };

    /// <summary>
    /// The fields merged into the cloud document, with their current values. Shared counters are not among them:
    /// they travel as increments and unions. Enumerations are given as their numbers.
    /// </summary>
    public Dictionary<string, object?> GetUserFields() => new()
    {
        ["id"] = id,
        ["level"] = level,
        ["username"] = username,
        ["createdDate"] = createdDate,
        ["coins"] = coins,
        ["hearts"] = hearts,
        ["avatar"] = avatar,
        ["country"] = country,
        ["deviceId"] = deviceId,
        ["deviceType"] = (int)deviceType,
        ["facebookId"] = facebookId,
        ["appleId"] = appleId,
        ["inventory"] = inventory,
        ["stars"] = stars,
        ["starChestLevel"] = starChestLevel,
        ["levelChestLevel"] = levelChestLevel,
        ["keyProgressLevel"] = keyProgressLevel,
        ["lastHeartGainTime"] = lastHeartGainTime,
        ["unlimitedHeartEndTime"] = unlimitedHeartEndTime,
        ["unlimitedMagnetEndTime"] = unlimitedMagnetEndTime,
        ["unlimitedExtraTimeEndTime"] = unlimitedExtraTimeEndTime,
        ["doubleKeyEndTime"] = doubleKeyEndTime,
        ["keys"] = keys,
        ["winStreak"] = winStreak,
        ["isOutOfSpaceShowed"] = isOutOfSpaceShowed,
        ["isTimeIsUpShowed"] = isTimeIsUpShowed,
        ["shownTutorials"] = shownTutorials,
        ["keyProgressEndTime"] = keyProgressEndTime,
        ["lastSaveTime"] = lastSaveTime,
        ["lastHeartRequestTime"] = lastHeartRequestTime,
        ["teamAvatar"] = teamAvatar,
        ["teamId"] = teamId,
        ["teamJoinedDate"] = teamJoinedDate,
        ["teamName"] = teamName,
        ["lastLoginDate"] = lastLoginDate,
        ["bullseyeJoinTime"] = bullseyeJoinTime,
        ["bullseyeGroupId"] = bullseyeGroupId,
        ["bullseyeStreak"] = bullseyeStreak,
        ["bullseyeScore"] = bullseyeScore,
        ["accountDeletionRequestTime"] = accountDeletionRequestTime,
        ["dailyNextRewardNumber"] = dailyNextRewardNumber,
        ["dailyRewardCollectTime"] = dailyRewardCollectTime,
        ["referenceUserId"] = referenceUserId,
        ["invitedUsersCount"] = invitedUsersCount,
        ["friendInviteRewardIndex"] = friendInviteRewardIndex,
        ["canJoinTeamEvent"] = canJoinTeamEvent,
        ["raceEventGroupId"] = raceEventGroupId,
        ["rewardedAdRevenue"] = rewardedAdRevenue,
        ["rewardedAdCount"] = rewardedAdCount,
        ["interAdRevenue"] = interAdRevenue,
        ["interAdCount"] = interAdCount,
        ["pushToken"] = pushToken,
        ["oneSignalId"] = oneSignalId,
        ["starChampionGroupId"] = starChampionGroupId,
        ["starChampionJoinTime"] = starChampionJoinTime,
        ["discoGroupId"] = discoGroupId,
        ["discoStreak"] = discoStreak,
        ["discoEndTime"] = discoEndTime,
        ["videoMeterPeriod"] = videoMeterPeriod,
        ["luckySpinPeriod"] = luckySpinPeriod,
        ["puzzleCalendarLogs"] = puzzleCalendarLogs,
        ["claimedPuzzleCalendarRewards"] = claimedPuzzleCalendarRewards == null ? null : JSONUtils.SerializeToJson(claimedPuzzleCalendarRewards),
        ["puzzleCalendarDay"] = puzzleCalendarDay,
        ["puzzleCalendarLevel"] = puzzleCalendarLevel,
    };

    /// <summary>
    /// Merges the cloud copy into this record field by field; does not save (the caller saves with sync).
    /// <see cref="isDataChanged"/> ends true when the copies differed or the server's copy was newer.
    /// </summary>
    public void UpdateDataForLogin(User serverUser)
    {
        // The merge changes only the fields assigned below. Identity fields such as id and
        // deviceId keep their local values; replacing one player with another is the work of
        // SetAllData.
        ArgumentNullException.ThrowIfNull(serverUser);
        var localSaveTime = lastSaveTime;
        var serverSaveTime = serverUser.lastSaveTime;
        // Both times are read before anything is overwritten. The comparison is strict, so on
        // equal times the local copy wins. For example, with 50 coins saved locally at 100 and 30
        // coins on the server saved at 200, the result is 30 coins; with the server also at 100,
        // the 50 coins stay.
        var serverIsNewer = serverSaveTime > localSaveTime;
        // This must run before the first assignment: the steps below make the two copies alike,
        // and a comparison made after them would miss differences that the merge had just removed.
        var changed = IsDataNotEquals(serverUser);

        // These fields move as one group, so the balances and the timers that go with them come
        // from the same copy and not from a mixture of two. When the server is not newer, the
        // local values stay untouched.
        if (serverIsNewer)
        {
            username = serverUser.username;
            avatar = serverUser.avatar;
            coins = serverUser.coins;
            hearts = serverUser.hearts;
            winStreak = serverUser.winStreak;
            stars = serverUser.stars;
            keys = serverUser.keys;
            lastHeartGainTime = serverUser.lastHeartGainTime;
            unlimitedHeartEndTime = serverUser.unlimitedHeartEndTime;
            unlimitedMagnetEndTime = serverUser.unlimitedMagnetEndTime;
            unlimitedExtraTimeEndTime = serverUser.unlimitedExtraTimeEndTime;
            doubleKeyEndTime = serverUser.doubleKeyEndTime;
            lastSaveTime = serverUser.lastSaveTime;
            // A newer server copy counts as a change even when the compared fields are equal,
            // because fields outside that comparison may have been replaced.
            changed = true;
        }

        // A country already known on this device wins, even over a newer server copy; the server's
        // value only fills a null.
        if (country == null) country = serverUser.country;

        // Progress never goes down in the merge, whichever copy is newer: level 12 here and level
        // 10 in a newer server copy give 12, although the coins then come from the server. A field
        // that may rightly fall must not be put in this group.
        level = Math.Max(level, serverUser.level);
        starChestLevel = Math.Max(starChestLevel, serverUser.starChestLevel);
        levelChestLevel = Math.Max(levelChestLevel, serverUser.levelChestLevel);
        keyProgressLevel = Math.Max(keyProgressLevel, serverUser.keyProgressLevel);
        dailyNextRewardNumber = Math.Max(dailyNextRewardNumber, serverUser.dailyNextRewardNumber);
        dailyRewardCollectTime = Math.Max(dailyRewardCollectTime, serverUser.dailyRewardCollectTime);
        // After this line the record carries the later of the two save times, so the next
        // comparison with the same server copy no longer finds the server newer.
        lastSaveTime = Math.Max(lastSaveTime, serverUser.lastSaveTime);

        // What the player has been shown in either copy counts as shown. The tutorials are merged
        // bit by bit, so a bit set on one side stays set: 5 and 3 give 7.
        isOutOfSpaceShowed = isOutOfSpaceShowed || serverUser.isOutOfSpaceShowed;
        isTimeIsUpShowed = isTimeIsUpShowed || serverUser.isTimeIsUpShowed;
        shownTutorials |= serverUser.shownTutorials;

        // The server's streak is taken whatever the save times say, and 0 is read as 1, so the
        // merged streak is never 0.
        bullseyeStreak = serverUser.bullseyeStreak != 0 ? serverUser.bullseyeStreak : 1;

        // From here down the server decides, even when the local copy is newer: a null teamId or a
        // lower score on the server replaces the local one. A field whose local value must survive
        // a login belongs in one of the groups above.
        keyProgressEndTime = serverUser.keyProgressEndTime;
        lastHeartRequestTime = serverUser.lastHeartRequestTime;
        teamAvatar = serverUser.teamAvatar;
        teamJoinedDate = serverUser.teamJoinedDate;
        score = serverUser.score;
        weeklyHelps = serverUser.weeklyHelps;
        teamId = serverUser.teamId;
        teamName = serverUser.teamName;
        bullseyeGroupId = serverUser.bullseyeGroupId;
        bullseyeScore = serverUser.bullseyeScore;
        bullseyeJoinTime = serverUser.bullseyeJoinTime;
        teamEventScore = serverUser.teamEventScore;
        balloonEventScore = serverUser.balloonEventScore;
        accountDeletionRequestTime = serverUser.accountDeletionRequestTime;
        endlessSaleIndex = serverUser.endlessSaleIndex;
        walkOfFameIndex = serverUser.walkOfFameIndex;
        raceEventStage = serverUser.raceEventStage;
        raceEventGroupId = serverUser.raceEventGroupId;
        canJoinTeamEvent = serverUser.canJoinTeamEvent;
        rewardedAdRevenue = serverUser.rewardedAdRevenue;
        rewardedAdCount = serverUser.rewardedAdCount;
        interAdRevenue = serverUser.interAdRevenue;
        interAdCount = serverUser.interAdCount;
        discoGroupId = serverUser.discoGroupId;
        discoEndTime = serverUser.discoEndTime;
        starChampionGroupId = serverUser.starChampionGroupId;
        starChampionScore = serverUser.starChampionScore;
        starChampionJoinTime = serverUser.starChampionJoinTime;
        luckySpinIndex = serverUser.luckySpinIndex;
        luckySpinPeriod = serverUser.luckySpinPeriod;
        videoMeterIndex = serverUser.videoMeterIndex;
        videoMeterPeriod = serverUser.videoMeterPeriod;
        // Empty stand-ins where the server has none: the game adds to these without checks.
        puzzleCalendarLogs = serverUser.puzzleCalendarLogs ?? new List<PuzzleCalendarLog>();
        claimedPuzzleCalendarRewards = serverUser.claimedPuzzleCalendarRewards ?? new Dictionary<int, List<int>>();
        puzzleCalendarDay = serverUser.puzzleCalendarDay ?? new PuzzleCalendarToday();
        puzzleCalendarLevel = serverUser.puzzleCalendarLevel;
        teamEventCollectedRewardIndexes = serverUser.teamEventCollectedRewardIndexes ?? new List<int>();
        balloonEventCollectedRewardIndexes = serverUser.balloonEventCollectedRewardIndexes ?? new List<int>();
        walkOfFameCollectedRewardIndexes = serverUser.walkOfFameCollectedRewardIndexes ?? new List<int>();

        // The flag worked out at the start is passed on because lastSaveTime has been overwritten
        // by now; comparing the times again here would say that the server is not newer.
        MergeInventory(serverUser, serverIsNewer);
        // Assigned last, so this result replaces both the mark the record had before the login and
        // whatever the steps above may have set.
        isDataChanged = changed;
    }

    /// <summary>
    /// Merges item by item and removes nothing: an item the server lacks keeps its local count.
    /// With 3 held locally and 5 on the server, a newer server gives 5 and otherwise 3 stays. An
    /// item missing locally is taken from the server even when that copy is older.
    /// </summary>
    private void MergeInventory(User serverUser, bool serverIsNewer)
    {
        inventory ??= new List<InventoryItem>();
        var serverInventory = serverUser.inventory ?? new List<InventoryItem>();
        // The loop goes over the defined item types, not over either list, so an entry whose type
        // is not defined in the enum is left as it is.
        foreach (var type in Enum.GetValues<InventoryItemType>().OrderBy(t => (int)t))
        {
            // Null entries are skipped, and if a type occurs twice in a list, its first entry is
            // the one compared.
            var local = inventory.FirstOrDefault(i => i != null && i.type == type);
            var server = serverInventory.FirstOrDefault(i => i != null && i.type == type);
            if (server == null) continue;
            // A local count of 0 is an entry and not a missing item, so an older server copy does
            // not refill something the player has used up.
            if (local == null || (serverIsNewer && local.count != server.count))
                SetInventoryItemCount(type, server.count);
        }
    }

    /// <summary>Whether the copies differ in any field the login merge compares.</summary>
    public bool IsDataNotEquals(User serverUser)
    {
        ArgumentNullException.ThrowIfNull(serverUser);
        // Covers the newer-copy group, the level and chest progress, the shown flags and
        // keyProgressEndTime. Inventory, country, team, event and daily reward fields are not
        // compared, so a difference in those alone gives false. Texts are compared exactly: a
        // change of letter case counts as a difference, and so does null against an empty text. A
        // field added to the merge has to be added here too if it should mark the player as
        // changed.
        return level != serverUser.level
               || !string.Equals(username, serverUser.username, StringComparison.Ordinal)
               || coins != serverUser.coins
               || hearts != serverUser.hearts
               || !string.Equals(avatar, serverUser.avatar, StringComparison.Ordinal)
               || stars != serverUser.stars
               || starChestLevel != serverUser.starChestLevel
               || levelChestLevel != serverUser.levelChestLevel
               || keyProgressLevel != serverUser.keyProgressLevel
               || lastHeartGainTime != serverUser.lastHeartGainTime
               || unlimitedHeartEndTime != serverUser.unlimitedHeartEndTime
               || unlimitedMagnetEndTime != serverUser.unlimitedMagnetEndTime
               || unlimitedExtraTimeEndTime != serverUser.unlimitedExtraTimeEndTime
               || doubleKeyEndTime != serverUser.doubleKeyEndTime
               || keys != serverUser.keys
               || winStreak != serverUser.winStreak
               || keyProgressEndTime != serverUser.keyProgressEndTime
               || isOutOfSpaceShowed != serverUser.isOutOfSpaceShowed
               || isTimeIsUpShowed != serverUser.isTimeIsUpShowed
               || shownTutorials != serverUser.shownTutorials;
    }

    /// <summary>
    /// Copies every stored field of another record (a different player replacing this one); the change marks, the
    /// offline-creation mark and the quest bonanza keep their values, run-time state is untouched.
    /// </summary>
    public void SetAllData(User user)
    {
        // Unlike the login merge, this weighs nothing: values are taken even when they are lower,
        // older or null, because the two records may belong to different players. A new stored
        // field needs a line here, or the former player's value stays in the record.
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
        teamId = user.teamId;
        teamName = user.teamName;
        teamAvatar = user.teamAvatar;
        teamJoinedDate = user.teamJoinedDate;
        score = user.score;
        weeklyHelps = user.weeklyHelps;
        lastHeartRequestTime = user.lastHeartRequestTime;
        deviceType = user.deviceType;
        facebookId = user.facebookId;
        appleId = user.appleId;
        // The list is assigned, not copied, so afterwards both records hold the same one and an
        // item added through one shows in the other. The source record should be dropped after
        // this call.
        inventory = user.inventory ?? new List<InventoryItem>();
        stars = user.stars;
        lastHeartGainTime = user.lastHeartGainTime;
        unlimitedHeartEndTime = user.unlimitedHeartEndTime;
        unlimitedMagnetEndTime = user.unlimitedMagnetEndTime;
        unlimitedExtraTimeEndTime = user.unlimitedExtraTimeEndTime;
        doubleKeyEndTime = user.doubleKeyEndTime;
        keys = user.keys;
        winStreak = user.winStreak;
        accountDeletionRequestTime = user.accountDeletionRequestTime;
        dailyNextRewardNumber = user.dailyNextRewardNumber;
        dailyRewardCollectTime = user.dailyRewardCollectTime;
        invitedUsersCount = user.invitedUsersCount;
        friendInviteRewardIndex = user.friendInviteRewardIndex;
        referenceUserId = user.referenceUserId;
        endlessSaleIndex = user.endlessSaleIndex;
        walkOfFameCollectedRewardIndexes = user.walkOfFameCollectedRewardIndexes ?? new List<int>();
        walkOfFameIndex = user.walkOfFameIndex;
        keyProgressLevel = user.keyProgressLevel;
        starChestLevel = user.starChestLevel;
        levelChestLevel = user.levelChestLevel;
        bullseyeStreak = user.bullseyeStreak;
        bullseyeScore = user.bullseyeScore;
        bullseyeJoinTime = user.bullseyeJoinTime;
        bullseyeGroupId = user.bullseyeGroupId;
        starChampionScore = user.starChampionScore;
        starChampionGroupId = user.starChampionGroupId;
        starChampionJoinTime = user.starChampionJoinTime;
        discoStreak = user.discoStreak;
        discoGroupId = user.discoGroupId;
        discoEndTime = user.discoEndTime;
        raceEventGroupId = user.raceEventGroupId;
        raceEventStage = user.raceEventStage;
        teamEventScore = user.teamEventScore;
        teamEventCollectedRewardIndexes = user.teamEventCollectedRewardIndexes ?? new List<int>();
        canJoinTeamEvent = user.canJoinTeamEvent;
        balloonEventScore = user.balloonEventScore;
        luckySpinIndex = user.luckySpinIndex;
        luckySpinPeriod = user.luckySpinPeriod;
        videoMeterIndex = user.videoMeterIndex;
        videoMeterPeriod = user.videoMeterPeriod;
        balloonEventCollectedRewardIndexes = user.balloonEventCollectedRewardIndexes ?? new List<int>();
        puzzleCalendarLevel = user.puzzleCalendarLevel;
        puzzleCalendarDay = user.puzzleCalendarDay;
        puzzleCalendarLogs = user.puzzleCalendarLogs;
        claimedPuzzleCalendarRewards = user.claimedPuzzleCalendarRewards;
        isOutOfSpaceShowed = user.isOutOfSpaceShowed;
        isTimeIsUpShowed = user.isTimeIsUpShowed;
        shownTutorials = user.shownTutorials;
        keyProgressEndTime = user.keyProgressEndTime;
        // The save time comes along with the data it describes, so a later login merge compares
        // the server's copy with the right time.
        lastSaveTime = user.lastSaveTime;
        lastLoginDate = user.lastLoginDate;
        pushToken = user.pushToken;
        oneSignalId = user.oneSignalId;
        rewardedAdRevenue = user.rewardedAdRevenue;
        rewardedAdCount = user.rewardedAdCount;
        interAdRevenue = user.interAdRevenue;
        interAdCount = user.interAdCount;
    }

    /// <summary>
    /// The country step of a save: online with no country known, asks the geolocation lookup, and without its answer
    /// takes the device's region; the completion gets true when that set the country (which forces a sync).
    /// Otherwise answers false at once.
    /// </summary>
    public void CheckUserLocation(Action<bool> onCompleted)
    {
        // The completion runs once on each path below. It may run before this method returns, so a
        // caller has to set up its own state first, as LocalUserPersistence does with its pending
        // mark.
        ArgumentNullException.ThrowIfNull(onCompleted);
        // An empty country counts as unknown, just like null. Offline, even the device's region is
        // not tried, and the country stays open for a later save.
        if (!string.IsNullOrEmpty(country) || !UserSaving.IsOnline())
        {
            onCompleted(false);
            return;
        }
        UserSaving.LookUpLocation(location =>
        {
            // A lookup without an answer gives a null location, which ends up the same as an
            // answer with an empty code: the device's region is tried next.
            var code = location?.country_code;
            if (string.IsNullOrEmpty(code)) code = UserSaving.CountryFromDevice();
            if (string.IsNullOrEmpty(code))
            {
                // Neither source knew the country, so the record is left unchanged and a later
                // save may ask again.
                onCompleted(false);
                return;
            }
            // Both fields must be set before the completion runs: on true, LocalUserPersistence
            // copies the record for the local write and requests a sync at once, and a later
            // assignment could miss both.
            isDataChanged = true;
            country = code;
            onCompleted(true);
        });
    }
}
