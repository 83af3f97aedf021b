/*
 * Checks the form in which a player goes to and from the cloud document. GetUserFields gives the
 * map that is merged, and UserFirestoreData is the whole document, built from a User and turned
 * back into one. The tests hold the two in step: the map must cover the document's properties
 * apart from the shared counters, and a sample player must come through JSON unharmed. Documents
 * with missing or unusable values must still load.
 */
using Newtonsoft.Json;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Tests.Database;

namespace Quenvale.Game.Tests.Saving;

public class CloudFormTests
{
    /// <summary>
    /// Document properties that must stay out of the merged map. A new property on the document has
    /// to appear either in the map or here, or the set comparison below fails.
    /// </summary>
    private static readonly string[] IncrementOnly =
    {
        "score", "weeklyHelps", "teamEventScore", "endlessSaleIndex", "walkOfFameIndex", "balloonEventScore",
        "raceEventStage", "starChampionScore", "luckySpinIndex", "videoMeterIndex",
        "teamEventCollectedRewardIndexes", "balloonEventCollectedRewardIndexes", "walkOfFameCollectedRewardIndexes",
    };

    [Fact]
    public void TheMergedFields_AreTheDocumentsMergeFields_InOrder_WithoutTheSharedCounters()
    {
        var fields = PlayerSamples.Full().GetUserFields();

        Assert.Equal(64, fields.Count);
        // Both sides are compared as sequences, so a changed order fails as well as a changed
        // name.
        Assert.Equal(User.MergedFieldNames, fields.Keys);
        Assert.Empty(fields.Keys.Intersect(IncrementOnly));
        var documentProperties = typeof(UserFirestoreData).GetProperties().Select(p => p.Name).ToHashSet();
        Assert.Equal(documentProperties.Except(IncrementOnly).OrderBy(x => x), fields.Keys.OrderBy(x => x));
        // The map travels as one JSON string, not as a nested object.
        Assert.Equal("{\"3\":[1,2],\"11\":[7]}", fields["claimedPuzzleCalendarRewards"]);
        Assert.Equal(3, fields["deviceType"]);
    }

    [Fact]
    public void APlayer_SurvivesTheDocumentForm()
    {
        var user = PlayerSamples.Full();

        var json = JsonConvert.SerializeObject(new UserFirestoreData(user));
        var back = new User(JsonConvert.DeserializeObject<UserFirestoreData>(json)!);

        var noDocumentField = new HashSet<string> { "isDataChanged", "isOfflineCreatedUser", "questBonanzaIndex", "isQuestBonanzaPurchased", "questBonanzaProgress" };
        Assert.Empty(PlayerSamples.Differences(user, back, noDocumentField));
        Assert.False(back.isDataChanged);
        Assert.False(back.isOfflineCreatedUser);
    }

    /// <summary>
    /// The cases are an absent value, valid JSON of the wrong shape and text that is no JSON; each
    /// must end as an empty map.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"claimedPuzzleCalendarRewards\":\"[1,2]\"}")]
    [InlineData("{\"claimedPuzzleCalendarRewards\":\"not json\"}")]
    public void AThinDocument_GivesDayOneEmptyListsAndAnEmptyMap(string document)
    {
        var user = new User(JsonConvert.DeserializeObject<UserFirestoreData>(document)!);

        Assert.Equal(1, user.dailyNextRewardNumber);
        Assert.Empty(user.teamEventCollectedRewardIndexes);
        Assert.Empty(user.balloonEventCollectedRewardIndexes);
        Assert.Empty(user.walkOfFameCollectedRewardIndexes);
        Assert.Empty(user.claimedPuzzleCalendarRewards);
        Assert.NotNull(user.inventory);
        Assert.NotNull(user.puzzleCalendarLogs);
    }
}
