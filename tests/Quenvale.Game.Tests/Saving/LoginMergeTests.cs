/*
 * Exercises User.UpdateDataForLogin, which merges the server's record into the local one at login,
 * along with IsDataNotEquals and SetAllData. Local and Server build two records of the same player
 * that differ in chosen fields, and the save times decide which side counts as newer: Local
 * defaults to 1000, so a server at 500 is older and one at 2000 newer. UserServices is static, so
 * each test gets an in-memory persistence and a fixed clock, and Dispose resets it.
 */
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Tests.Saving;

public class LoginMergeTests : IDisposable
{
    private readonly InMemoryUserPersistence _persistence = new();

    public LoginMergeTests()
    {
        GameLoop.Reset(new ManualClock());
        UserServices.Reset();
        UserServices.Persistence = _persistence;
        UserServices.Now = () => 1_700_000_000;
    }

    public void Dispose() => UserServices.Reset();

    private static User Local(int saveTime = 1000) => new()
    {
        id = "me", level = 12, coins = 100, lastSaveTime = saveTime, country = "DE", discoStreak = 1,
        inventory = new List<InventoryItem> { new(InventoryItemType.Hint, 3) },
    };

    /// <summary>
    /// Differs from Local in country, streaks, counts and an extra inventory kind, so the result
    /// shows which side won. The null list stands for a record that has none.
    /// </summary>
    private static User Server(int saveTime) => new()
    {
        id = "me", level = 12, coins = 100, lastSaveTime = saveTime, country = "FR", discoStreak = 4,
        discoGroupId = "g", discoEndTime = 99, bullseyeStreak = 0,
        inventory = new List<InventoryItem> { new(InventoryItemType.Hint, 7), new(InventoryItemType.ExtraSlot, 2) },
        teamEventCollectedRewardIndexes = null!,
    };

    /// <summary>
    /// With local time 1000 and 100 coins, a server at 2000 brings its 500 coins, while one at 500
    /// leaves the 100 in place.
    /// </summary>
    [Theory]
    [InlineData(2000, 500, true)]
    [InlineData(500, 100, true)]  // still changed: the coins differ
    public void Coins_ComeFromTheServerOnlyWhenItIsNewer(int serverTime, int expectedCoins, bool expectedChanged)
    {
        var local = Local();
        var server = Server(serverTime);
        server.coins = 500;

        local.UpdateDataForLogin(server);

        Assert.Equal(expectedCoins, local.coins);
        Assert.Equal(expectedChanged, local.isDataChanged);
    }

    [Fact]
    public void AnOlderServerWithAHigherLevel_GivesTheHigherLevel_AndMarksTheChange()
    {
        var local = Local();
        var server = Server(500);
        server.level = 15;

        local.UpdateDataForLogin(server);

        // The level rises to the server's 15 although the local record is the newer one; progress
        // is not decided by time alone.
        Assert.Equal(15, local.level);
        Assert.True(local.isDataChanged);
    }

    [Fact]
    public void TheFieldRules_StreaksCountryAndLists()
    {
        var local = Local();
        local.UpdateDataForLogin(Server(500));

        // The server's 0 does not come through; the streak ends at 1.
        Assert.Equal(1, local.bullseyeStreak);
        Assert.Equal("DE", local.country);
        Assert.Equal(1, local.discoStreak);
        // Unset locally, these two are filled from the older server, while the local streak of 1
        // above stands against the server's 4.
        Assert.Equal(("g", 99), (local.discoGroupId, local.discoEndTime));
        Assert.NotNull(local.teamEventCollectedRewardIndexes);
        Assert.Empty(local.teamEventCollectedRewardIndexes);

        // Tutorials had on either device stay had.
        var seen = Local();
        seen.MarkTutorialShown(2);
        var serverSeen = Server(500);
        serverSeen.MarkTutorialShown(18);
        seen.UpdateDataForLogin(serverSeen);
        Assert.True(seen.IsTutorialShown(2) && seen.IsTutorialShown(18));
        // Guards against a merge that marks more than the two tutorials seen.
        Assert.False(seen.IsTutorialShown(3));

        var noCountry = Local();
        noCountry.country = null;
        noCountry.UpdateDataForLogin(Server(500));
        Assert.Equal("FR", noCountry.country);
    }

    [Fact]
    public void Inventory_ServerOnlyKindsAreAdded_AndCountsFollowOnlyANewerServer()
    {
        var older = Local();
        older.UpdateDataForLogin(Server(500));
        Assert.Equal(2, older.GetInventoryItemCount(InventoryItemType.ExtraSlot));
        Assert.Equal(3, older.GetInventoryItemCount(InventoryItemType.Hint));
        // Taking in the missing ExtraSlot kind is saved through the persistence, yet does not mark
        // the player as changed.
        Assert.True(_persistence.SaveCount > 0);
        Assert.False(older.isDataChanged);

        var newer = Local();
        newer.UpdateDataForLogin(Server(2000));
        Assert.Equal(7, newer.GetInventoryItemCount(InventoryItemType.Hint));
    }

    [Fact]
    public void IsDataNotEquals_ComparesTheListedFieldsOnly()
    {
        var a = Local();
        var b = Local();
        Assert.False(a.IsDataNotEquals(b));

        // Score and team differ here without counting as a difference.
        b.score = 50;
        b.teamId = "t";
        Assert.False(a.IsDataNotEquals(b));

        b.username = "x";
        Assert.True(a.IsDataNotEquals(b));
        // Each field is put back before the next is changed, so every assertion rests on one field
        // alone.
        b.username = a.username;
        b.isTimeIsUpShowed = true;
        Assert.True(a.IsDataNotEquals(b));
        b.isTimeIsUpShowed = a.isTimeIsUpShowed;
        b.shownTutorials = 4;
        Assert.True(a.IsDataNotEquals(b));
    }

    [Fact]
    public void SetAllData_CopiesTheRecord_ButKeepsTheMarksAndTheQuest()
    {
        var mine = new User { id = "me", isDataChanged = true, isOfflineCreatedUser = true, questBonanzaProgress = 4 };
        var other = Quenvale.Game.Tests.Database.PlayerSamples.Full();
        // The marks are set opposite to those of mine, so copying them by mistake would show.
        other.isDataChanged = false;
        other.isOfflineCreatedUser = false;
        other.balloonEventCollectedRewardIndexes = null!;

        mine.SetAllData(other);

        // The balloon list is skipped because the null in the source becomes an empty list in the
        // target, asserted below.
        var skip = new HashSet<string> { "isDataChanged", "isOfflineCreatedUser", "questBonanzaIndex", "isQuestBonanzaPurchased", "questBonanzaProgress", "balloonEventCollectedRewardIndexes" };
        Assert.Empty(Quenvale.Game.Tests.Database.PlayerSamples.Differences(other, mine, skip));
        Assert.True(mine.isDataChanged);
        Assert.True(mine.isOfflineCreatedUser);
        Assert.Equal(4, mine.questBonanzaProgress);
        Assert.Empty(mine.balloonEventCollectedRewardIndexes);
        // The inventory is shared, not cloned: a later change made through one player shows in the
        // other.
        Assert.Same(other.inventory, mine.inventory);
    }
}
