/*
 * Fixes the state a player record starts in, what its JSON leaves out and what ResetData puts
 * back. The main test walks the public fields of User by reflection and compares them with a
 * table, so a new stored field fails the test until it is listed. Times in the table come from the
 * hand-set clock in PlayerFixture, which makes the name, timestamps and week end predictable. The
 * other tests cover ids, a bare new User() and the keychain entry written on creation.
 */
using System.Reflection;
using Newtonsoft.Json;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Tests.Player;

public class NewPlayerTests : PlayerFixture
{
    /// <summary>
    /// First Monday midnight after Start, 438,393 seconds later. It is a literal, so moving Start
    /// into another week means working it out again.
    /// </summary>
    private const int NextMonday = 1_700_438_400; // 2023-11-20 00:00 UTC

    [Fact]
    public void New_player_has_exactly_the_documented_defaults()
    {
        var user = User.CreateNew("device-42");
        var now = Start;
        // Values are compared boxed, so the type counts as well as the number: an int 0 does not
        // equal a long 0 or a double 0. That is why shownTutorials is 0L and the ad revenues are
        // 0d.
        var expected = new Dictionary<string, object?>
        {
            ["level"] = 1, ["username"] = "user7", ["createdDate"] = now, ["coins"] = 100, ["hearts"] = 5,
            ["avatar"] = "avatar_0", ["country"] = null, ["deviceId"] = "device-42", ["teamId"] = null, ["teamName"] = null,
            ["teamAvatar"] = 0, ["teamJoinedDate"] = 0, ["score"] = 0, ["weeklyHelps"] = 0, ["lastHeartRequestTime"] = 0,
            ["deviceType"] = DeviceType.ANDROID, ["facebookId"] = null, ["appleId"] = null, ["stars"] = 0,
            ["lastHeartGainTime"] = now, ["unlimitedHeartEndTime"] = now, ["unlimitedMagnetEndTime"] = now,
            ["unlimitedExtraTimeEndTime"] = now, ["doubleKeyEndTime"] = now, ["keys"] = 0, ["winStreak"] = 0,
            ["accountDeletionRequestTime"] = 0, ["dailyNextRewardNumber"] = 1, ["dailyRewardCollectTime"] = 0,
            ["invitedUsersCount"] = 0, ["friendInviteRewardIndex"] = 0, ["referenceUserId"] = null, ["endlessSaleIndex"] = 0,
            ["walkOfFameIndex"] = 0, ["keyProgressLevel"] = 1, ["starChestLevel"] = 1, ["levelChestLevel"] = 1,
            ["bullseyeStreak"] = 1, ["bullseyeScore"] = 0, ["bullseyeJoinTime"] = 0, ["bullseyeGroupId"] = null,
            ["starChampionScore"] = 0, ["starChampionGroupId"] = null, ["starChampionJoinTime"] = 0, ["discoStreak"] = 0,
            ["discoGroupId"] = "", ["discoEndTime"] = 0, ["raceEventGroupId"] = "", ["raceEventStage"] = 0,
            ["teamEventScore"] = 0, ["canJoinTeamEvent"] = true, ["balloonEventScore"] = 0, ["luckySpinIndex"] = 0,
            ["luckySpinPeriod"] = 0, ["videoMeterIndex"] = 0, ["videoMeterPeriod"] = 0, ["questBonanzaIndex"] = 0,
            ["isQuestBonanzaPurchased"] = false, ["questBonanzaProgress"] = 0, ["puzzleCalendarLevel"] = 1,
            ["isOutOfSpaceShowed"] = false, ["isTimeIsUpShowed"] = false, ["shownTutorials"] = 0L, ["keyProgressEndTime"] = NextMonday,
            ["isDataChanged"] = true, ["lastSaveTime"] = now, ["isOfflineCreatedUser"] = false, ["lastLoginDate"] = now,
            ["pushToken"] = null, ["oneSignalId"] = null, ["rewardedAdRevenue"] = 0d, ["rewardedAdCount"] = 0,
            ["interAdRevenue"] = 0d, ["interAdCount"] = 0,
        };
        // These fields hold collections, an object or a random id, which boxed equality against a
        // fixed value cannot check. They are named here so the completeness check accepts them,
        // and are asserted one by one further down.
        var lists = new[]
        {
            "inventory", "walkOfFameCollectedRewardIndexes", "teamEventCollectedRewardIndexes",
            "balloonEventCollectedRewardIndexes", "puzzleCalendarLogs", "claimedPuzzleCalendarRewards", "puzzleCalendarDay", "id",
        };

        // Fields marked JsonIgnore count as run-time state and are skipped, except the quest
        // bonanza ones, which are left out of the JSON but still have defaults worth checking.
        var fields = typeof(User).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType != typeof(UserNotification) && f.Name != "mCurrentLevelConfig" && f.Name != "myTeam")
            .Where(f => f.GetCustomAttribute<JsonIgnoreAttribute>() == null || f.Name.StartsWith("questBonanza") || f.Name == "isQuestBonanzaPurchased")
            .ToList();
        // Names any field that is in neither table. A field added to User has to be entered in one
        // of them, with its default.
        Assert.Empty(fields.Select(f => f.Name).Except(expected.Keys).Except(lists));
        // Works the other way round: a name in the table that User no longer has makes GetField
        // return null, and the test stops with an exception.
        foreach (var (name, value) in expected)
            Assert.True(Equals(value, typeof(User).GetField(name)!.GetValue(user)), $"{name}: expected {value ?? "null"}, got {typeof(User).GetField(name)!.GetValue(user) ?? "null"}");

        Assert.Equal(36, user.id!.Length);
        // Parsing and printing again gives the lower-case hyphenated form, so this also rejects an
        // upper-case id, which the length of 36 alone would let through.
        Assert.Equal(user.id, Guid.Parse(user.id).ToString("D"));
        // The comparison is ordered, so both the starting counts and the order of the six entries
        // are fixed.
        Assert.Equal(new[]
        {
            (InventoryItemType.Hint, 3), (InventoryItemType.Revert, 3), (InventoryItemType.Shuffle, 3),
            (InventoryItemType.Freeze, 3), (InventoryItemType.ExtraTime, 3), (InventoryItemType.Magnet, 3),
        }, user.inventory.Select(i => (i.type, i.count)));
        Assert.Empty(user.walkOfFameCollectedRewardIndexes);
        Assert.Empty(user.teamEventCollectedRewardIndexes);
        Assert.Empty(user.balloonEventCollectedRewardIndexes);
        Assert.Empty(user.puzzleCalendarLogs);
        Assert.Empty(user.claimedPuzzleCalendarRewards);
        Assert.Equal(PuzzleCalendarDayState.FreeActive, user.puzzleCalendarDay!.state);
        Assert.Equal(0, user.puzzleCalendarDay.date);

        // Run-time state.
        Assert.True(user.isUpdateUIEnabled);
        Assert.False(user.isMagnetBoosterEnabled || user.isTimeBoosterEnabled || user.isBannerAdActive);
        Assert.Null(user.myTeam);
        Assert.Equal(0, user.GetInventoryItemCount(InventoryItemType.ExtraSlot));
        Assert.False(user.IsUnlimitedHeartActive() || user.IsUnlimitedMagnetActive() || user.IsUnlimitedExtraTimeActive() || user.IsDoubleKeyActive());
        // Creating a player marks the data as changed but does not write it; the first save is
        // left to a later change or to the caller.
        Assert.Equal(0, Persistence.SaveCount);
    }

    /// <summary>
    /// The remainder is printed as a plain number: 1,700,000,007 % 10000 is 7, giving user7 and not
    /// user0007.
    /// </summary>
    [Theory]
    [InlineData(1_700_000_007, "user7")]
    [InlineData(1_700_000_000, "user0")]
    [InlineData(1_700_009_999, "user9999")]
    public void Username_is_user_and_the_time_modulo_10000_without_leading_zeros(int time, string name)
    {
        // The clock has to be set before CreateNew, which reads the time while building the name.
        Clock.Set(Quenvale.Game.Foundation.Dates.DateUtils.Epoch.AddSeconds(time));
        Assert.Equal(name, User.CreateNew("d").username);
    }

    [Fact]
    public void Two_new_players_get_different_ids()
    {
        Assert.NotEqual(User.CreateNew("d").id, User.CreateNew("d").id);
    }

    /// <summary>
    /// The bare constructor is not a new player: level is 0 and discoGroupId is null, where
    /// CreateNew gives 1 and an empty string. Code that needs a playable record must go through
    /// CreateNew.
    /// </summary>
    [Fact]
    public void Empty_record_has_only_daily_day_and_ui_switch()
    {
        var user = new User();
        Assert.Equal(1, user.dailyNextRewardNumber);
        Assert.True(user.isUpdateUIEnabled);
        Assert.Equal(0, user.level);
        Assert.Null(user.discoGroupId);
    }

    [Fact]
    public void Stored_json_leaves_out_runtime_and_quest_fields()
    {
        var json = JsonConvert.SerializeObject(User.CreateNew("d"));
        Assert.DoesNotContain("questBonanza", json);
        Assert.DoesNotContain("isUpdateUIEnabled", json);
        Assert.DoesNotContain("onCoinChangedAction", json);
        // Empty strings and nulls are both written out, so the two stay distinct in the stored
        // data.
        Assert.Contains("\"discoGroupId\":\"\"", json);
        Assert.Contains("\"teamId\":null", json);
    }

    [Fact]
    public void Reset_data_restores_progress_but_keeps_identity_and_events()
    {
        var user = User.CreateNew("d");
        // Moves fields of both kinds away from their defaults: those the reset must restore, and
        // teamId and bullseyeGroupId, which it must leave alone. raceEventGroupId starts as null
        // to show that it comes back as an empty string.
        user.level = 40; user.coins = 3; user.facebookId = "fb"; user.teamId = "t"; user.bullseyeGroupId = "g";
        user.raceEventGroupId = null; user.walkOfFameIndex = 4; user.inventory.Clear(); user.isDataChanged = false;
        var id = user.id;
        // Time moves on so that lastHeartGainTime can show it is taken from the moment of the
        // reset and not from creation.
        Advance(500);
        user.ResetData();
        Assert.Equal((1, 100, (string?)null), (user.level, user.coins, user.facebookId));
        Assert.Equal(("t", "g", ""), (user.teamId, user.bullseyeGroupId, user.raceEventGroupId));
        Assert.Equal(id, user.id);
        Assert.Equal(6, user.inventory.Count);
        Assert.Equal(Start + 500, user.lastHeartGainTime);
        // As with creation, the reset only marks the record as changed and leaves the saving to
        // someone else.
        Assert.True(user.isDataChanged);
        Assert.Equal(0, Persistence.SaveCount);
    }

    [Fact]
    public void Create_new_stores_device_identifier_in_keychain()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            UserServices.KeyChain = new FileKeyChainStore(dir.FullName);
            // The two answers differ so that the result shows which one was used: the keychain
            // must receive the identifier asked for with onlyKeyChain set to true, not the one
            // passed to CreateNew.
            UserServices.GetDeviceIdentifier = onlyKeyChain => onlyKeyChain ? "chain-id" : "pref-id";
            User.CreateNew("pref-id");
            Assert.Equal("chain-id", KeyChainUser.GetCurrentKeyChainUser()!.playerId);
        }
        finally { dir.Delete(true); }
    }
}
