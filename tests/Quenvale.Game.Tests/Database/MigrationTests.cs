/*
 * Checks what opening an older local database file does to the player and purchase-log documents
 * in it. The tests write raw documents with a chosen version number, open the file through
 * LocalDatabase or GameUtils, and assert on the mapped player or on the raw collections. The
 * writing connection must be closed before the file is opened again. The version alone decides
 * which steps run, so the stored values are picked to differ from what an unwanted step would
 * write. Folder, key and path come from the fixture, which is disposed after each test.
 */
using LiteDB;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Database;

public class MigrationTests : IDisposable
{
    /// <summary>
    /// Subtracting DateTime values ignores their Kind, so this has to be given in UTC for the
    /// seconds below to be a true Unix time.
    /// </summary>
    private static readonly DateTime MigrationTime = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Works out to 1,772,366,400, which fits an int. It differs from the 1,600,000,000 in
    /// OldPlayer, so LastSaveTime shows whether the step that stamps the time ran.
    /// </summary>
    private static readonly int MigrationEpoch = (int)(MigrationTime - DateTime.UnixEpoch).TotalSeconds;

    private readonly DatabaseFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>Writes an older file by hand: raw documents as an earlier build stored them, and its version.</summary>
    private void WriteOldFile(int version, BsonDocument? player, params BsonDocument[] purchaseLogs)
    {
        // Disposed when the method returns, which releases the file for the test to open it again.
        using var db = new LiteDatabase(new ConnectionString { Filename = _fx.EncryptedPath, Password = _fx.Key });
        // Inserting raw documents goes round the class mapping, so a column left out here is
        // really absent from the file. With a null player nothing is inserted.
        if (player != null) db.GetCollection(nameof(UserScheme)).Insert(player);
        foreach (var log in purchaseLogs) db.GetCollection(nameof(StorePurchaseLogScheme)).Insert(log);
        // The migration starts from this number, not from the shape of the documents, so it must
        // match what the test claims to store.
        db.UserVersion = version;
    }

    /// <summary>
    /// Passes a fixed clock, so a step that writes the current time gives MigrationEpoch.
    /// </summary>
    private LocalDatabase OpenMigrated() => LocalDatabase.Open(_fx.Folder, _fx.Key, () => MigrationTime);

    /// <summary>
    /// Builds a new document on each call, so a test can add columns without touching another
    /// test's data.
    /// </summary>
    private static BsonDocument OldPlayer() => new()
    {
        ["_id"] = "player-1",
        ["Level"] = 37,
        ["Username"] = "oldtimer",
        ["Coins"] = 420,
        ["LastSaveTime"] = 1_600_000_000,
        ["Inventory"] = new BsonArray { new BsonDocument { ["Type"] = 7, ["Count"] = 3 } },
    };

    /// <summary>
    /// Needs a file that still holds a player after the migration; the tests without one look at
    /// the collection instead.
    /// </summary>
    private static User ReadPlayer(LocalDatabase db) => new(db.First<UserScheme>()!);

    [Fact]
    public void AVersion1Player_GetsEveryStepsDefaults_AndKeepsItsData()
    {
        WriteOldFile(1, OldPlayer());

        using var db = OpenMigrated();
        var user = ReadPlayer(db);

        Assert.Equal(LocalDatabase.SchemaVersion, db.StoredVersion);
        Assert.Equal((37, "oldtimer", 420), (user.level, user.username, user.coins));
        // The raw inventory Type 7 reads back as Hint, with its count of 3 unchanged.
        Assert.Equal(3, user.inventory.Single(i => i.type == Data.InventoryItemType.Hint).count);
        Assert.Equal(MigrationEpoch, user.lastSaveTime);
        Assert.Equal(1, user.bullseyeStreak);
        Assert.Equal(1, user.dailyNextRewardNumber);
        Assert.True(user.canJoinTeamEvent);
        Assert.False(user.isOfflineCreatedUser);
        Assert.Empty(user.teamEventCollectedRewardIndexes);
        Assert.Empty(user.walkOfFameCollectedRewardIndexes);
        Assert.Empty(user.claimedPuzzleCalendarRewards);
        Assert.Equal(PuzzleCalendarDayState.FreeActive, user.puzzleCalendarDay!.state);
        Assert.Equal(0, user.puzzleCalendarDay.date);
        Assert.Equal(1, user.puzzleCalendarLevel);
        // The mapped player shows an empty collection for both "[]" and "", so the text that the
        // steps wrote is checked on the raw document.
        var raw = db.Lite.GetCollection(nameof(UserScheme)).FindAll().Single();
        Assert.Equal("[]", raw["TeamEventCollectedRewardIndexes"].AsString);
        Assert.Equal("", raw["ClaimedPuzzleCalendarRewards"].AsString);
    }

    [Fact]
    public void AVersion8File_RunsSteps9To12_AndDropsTheEmptyPurchaseLogType()
    {
        var player = OldPlayer();
        // These values differ from the defaults seen after a version 1 upgrade (1, true and an
        // empty list), so a repeated early step would overwrite them visibly.
        player["BullseyeStreak"] = 6;
        player["CanJoinTeamEvent"] = false;
        player["TeamEventCollectedRewardIndexes"] = "[4]";
        player["RaceEventStage"] = 9;
        WriteOldFile(8, player);

        using var db = OpenMigrated();
        var user = ReadPlayer(db);

        // Earlier steps did not run again: their values stay.
        Assert.Equal(1_600_000_000, user.lastSaveTime);
        Assert.Equal(6, user.bullseyeStreak);
        Assert.False(user.canJoinTeamEvent);
        Assert.Equal(new[] { 4 }, user.teamEventCollectedRewardIndexes);
        // Step 9 on: the defaults.
        Assert.Equal(0, user.raceEventStage);
        Assert.Empty(user.walkOfFameCollectedRewardIndexes);
        Assert.Equal(1, user.puzzleCalendarLevel);
        Assert.Equal(0, db.Lite.GetCollection(nameof(StorePurchaseLogScheme)).Count());
    }

    [Fact]
    public void AVersion8File_CopiesTheCurrencyAmountIntoTheDollarAmount()
    {
        WriteOldFile(8, OldPlayer(),
            new BsonDocument { ["_id"] = "coins_1_", ["Id"] = "coins", ["Date"] = 1, ["CurrencyAmount"] = "4.99" });

        using var db = OpenMigrated();

        // The document was stored without a USDAmount, so "4.99" can only come from
        // CurrencyAmount.
        Assert.Equal("4.99", db.First<StorePurchaseLogScheme>()!.USDAmount);
    }

    [Fact]
    public void AVersion11File_GetsOnlyTheCalendarDefaults()
    {
        var player = OldPlayer();
        player["LuckySpinIndex"] = 5;
        WriteOldFile(11, player);

        using var db = OpenMigrated();
        var user = ReadPlayer(db);

        Assert.Equal(5, user.luckySpinIndex);
        Assert.Equal(1_600_000_000, user.lastSaveTime);
        Assert.Empty(user.claimedPuzzleCalendarRewards);
        Assert.Equal(PuzzleCalendarDayState.FreeActive, user.puzzleCalendarDay!.state);
        Assert.Equal(1, user.puzzleCalendarLevel);
    }

    [Fact]
    public void AVersion1FileWithoutAPlayer_RemovesThePlayerType_AndSetsNothing()
    {
        // With no player present, the purchase log must still go through its own step, hence the
        // amount to look for.
        WriteOldFile(1, null, new BsonDocument { ["_id"] = "x", ["CurrencyAmount"] = "1" });

        using var db = OpenMigrated();

        Assert.Equal(0, db.Lite.GetCollection(nameof(UserScheme)).Count());
        Assert.Equal(LocalDatabase.SchemaVersion, db.StoredVersion);
        Assert.Equal("1", db.First<StorePurchaseLogScheme>()!.USDAmount);
    }

    [Fact]
    public void AVersion12File_IsLeftAlone()
    {
        var player = OldPlayer();
        // Nine differs from 1, the default that the calendar step gives, so running that step
        // again would show.
        player["PuzzleCalendarLevel"] = 9;
        WriteOldFile(12, player);

        using var db = OpenMigrated();

        Assert.Equal(9, ReadPlayer(db).puzzleCalendarLevel);
        Assert.Equal(1_600_000_000, ReadPlayer(db).lastSaveTime);
    }

    [Fact]
    public void APlainDefaultFile_IsUsedWithoutAKey_AndMigratedToo()
    {
        var plain = Path.Combine(_fx.Folder, LocalDatabase.PlainFileName);
        // The block closes the file before ReadLocalUser opens it; leaving out the password makes
        // it a plain file.
        using (var old = new LiteDatabase(new ConnectionString { Filename = plain }))
        {
            old.GetCollection(nameof(UserScheme)).Insert(OldPlayer());
            old.UserVersion = 4;
        }

        var user = GameUtils.ReadLocalUser();

        Assert.Equal(plain, GameUtils.CurrentRealm!.FilePath);
        Assert.False(GameUtils.CurrentRealm.IsEncrypted);
        Assert.Equal(1, user!.bullseyeStreak);
        // Reading the plain file must not create an encrypted one beside it.
        Assert.False(File.Exists(_fx.EncryptedPath));
    }
}
