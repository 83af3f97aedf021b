/*
 * Checks the mapping between User and its stored form UserScheme, and the file that holds it. Most
 * tests store a scheme through GameUtils, close the database and read the player back, so the
 * values have passed through the file. Others look at the scheme straight after construction, or
 * at the bytes on disk. The open database is shared static state in GameUtils, which is why it is
 * closed before a read that must come from the file.
 */
using System.Reflection;
using LiteDB;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Database;

public class UserSchemeTests : IDisposable
{
    private readonly DatabaseFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Asserts that the write succeeded, so a failed store stops the test here rather than
    /// confusing a later check. Storing the same id again replaces the earlier player.
    /// </summary>
    private static void Store(UserScheme scheme) => Assert.True(GameUtils.RealmWrite(db => db.Add(scheme)));

    /// <summary>
    /// Closing first forces the next read to open the file anew instead of using the connection
    /// that did the writing.
    /// </summary>
    private User? Reopen()
    {
        GameUtils.CloseRealm();
        return GameUtils.ReadLocalUser();
    }

    [Fact]
    public void EveryStoredField_SurvivesTheFile_AndTheNonColumnsComeBackEmpty()
    {
        var user = PlayerSamples.Full();
        Store(new UserScheme(user));

        var back = Reopen();

        Assert.NotNull(back);
        // The skipped fields have no column, so they are checked separately below for their
        // default values.
        Assert.Empty(PlayerSamples.Differences(user, back!, PlayerSamples.NotStoredLocally));
        Assert.Equal(0, back!.lastLoginDate);
        Assert.Equal(0, back.questBonanzaIndex);
        Assert.Equal(0, back.questBonanzaProgress);
        Assert.False(back.isQuestBonanzaPurchased);
        Assert.Equal(new[] { "1_11_2024", "11_1_2024" }, back.puzzleCalendarLogs.Select(l => l.id));
    }

    [Fact]
    public void EveryColumn_CarriesAValue_AndReadsBackUnchanged()
    {
        var scheme = new UserScheme(PlayerSamples.Full());
        var columns = typeof(UserScheme).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        // Adding or removing a column fails here. A new one must also be filled from the player,
        // or the loop below reports it by name.
        Assert.Equal(79, columns.Length);
        foreach (var column in columns)
        {
            var value = column.GetValue(scheme);
            // The empty value is the type's default, such as 0 or false, and null for reference
            // types. An int column left at 0 therefore fails.
            var empty = column.PropertyType.IsValueType ? Activator.CreateInstance(column.PropertyType) : null;
            Assert.False(Equals(value, empty), column.Name + " holds no value from the player");
        }
        Store(scheme);

        GameUtils.CloseRealm();
        // Reads the scheme itself rather than a User, so the columns are compared without the
        // conversion to a player in between.
        var stored = GameUtils.RealmRead(db => db.First<UserScheme>(), null, "test")!;

        foreach (var column in columns)
        {
            // List columns come back as new objects, so they are compared by their JSON text and
            // not by reference.
            Assert.Equal(Newtonsoft.Json.JsonConvert.SerializeObject(column.GetValue(scheme)),
                Newtonsoft.Json.JsonConvert.SerializeObject(column.GetValue(stored)));
        }
    }

    [Fact]
    public void EmptyLists_StoreAsEmptyJsonArrays_AndMissingListsAreGivenToThePlayer()
    {
        // The null lists are replaced on this very object: the UserScheme constructor changes the
        // user passed to it, as the NotNull checks show.
        var user = new User { id = "p1", inventory = null!, puzzleCalendarLogs = null! };

        var scheme = new UserScheme(user);

        Assert.Equal("[]", scheme.TeamEventCollectedRewardIndexes);
        Assert.Equal("[]", scheme.BalloonEventCollectedRewardIndexes);
        Assert.Equal("[]", scheme.WalkOfFameCollectedRewardIndexes);
        Assert.NotNull(user.inventory);
        Assert.NotNull(user.puzzleCalendarLogs);
        Assert.Empty(scheme.Inventory);
    }

    /// <summary>
    /// The cases cover a missing value, empty text, broken JSON, and valid JSON of the wrong shape,
    /// such as an object where a list is expected or 5 where a map is.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData("null", "[1]")]
    [InlineData("not json", "[1,")]
    [InlineData("{\"a\":1}", "5")]
    public void UnreadableJsonColumns_GiveEmptyListsAndMaps_AndKeepTheRestOfThePlayer(string? indexes, string? claimed)
    {
        // Sets the columns directly, because building the scheme from a User would write
        // well-formed JSON.
        Store(new UserScheme
        {
            Id = "p1",
            Level = 42,
            TeamEventCollectedRewardIndexes = indexes,
            WalkOfFameCollectedRewardIndexes = indexes,
            BalloonEventCollectedRewardIndexes = indexes,
            ClaimedPuzzleCalendarRewards = claimed,
        });

        var back = Reopen();

        Assert.NotNull(back);
        Assert.Equal(42, back!.level);
        Assert.Empty(back.teamEventCollectedRewardIndexes);
        Assert.Empty(back.walkOfFameCollectedRewardIndexes);
        Assert.Empty(back.balloonEventCollectedRewardIndexes);
        Assert.Empty(back.claimedPuzzleCalendarRewards);
    }

    [Fact]
    public void ARemovedInventoryKind_IsGoneAfterTheNextSave()
    {
        var user = PlayerSamples.Full();
        Store(new UserScheme(user));
        user.inventory.RemoveAll(i => i.type == InventoryItemType.ExtraSlot);
        Store(new UserScheme(user));

        var back = Reopen();

        Assert.DoesNotContain(back!.inventory, i => i.type == InventoryItemType.ExtraSlot);
        // The sample has three kinds, so two remain; a save that merged inventories would bring
        // the third back.
        Assert.Equal(2, back.inventory.Count);
    }

    [Fact]
    public void TheFile_IsEncryptedWithTheKey()
    {
        Store(new UserScheme(new User { id = "secret-player", username = "plainname" }));
        // Closing releases the file and gets the data onto disk before the raw bytes are read.
        GameUtils.CloseRealm();

        var bytes = File.ReadAllBytes(_fx.EncryptedPath);
        // LiteDB stores text as UTF-8, so in an unencrypted file these bytes would be found.
        Assert.Equal(-1, IndexOf(bytes, System.Text.Encoding.UTF8.GetBytes("plainname")));
        // Opening and reading are both inside the lambda, so it does not matter which of them
        // throws for the missing password.
        Assert.Throws<LiteException>(() =>
        {
            using var db = new LiteDatabase(new ConnectionString { Filename = _fx.EncryptedPath });
            db.GetCollectionNames();
        });
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        // The bound includes the last position where the needle still fits. A needle longer than
        // the haystack gives no pass at all, and so -1.
        for (var i = 0; i <= haystack.Length - needle.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}
