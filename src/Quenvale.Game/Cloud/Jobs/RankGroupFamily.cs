namespace Quenvale.Game.Cloud.Jobs;

/// <summary>
/// One family of ranked groups in the store: its collection, the player-document fields that name a member's group,
/// join time and score, and the mark of the job's simulated members. Bullseye and star champion are the same design.
/// </summary>
public sealed record RankGroupFamily(string Name, Func<string> CollectionName, string GroupField, string JoinTimeField, string ScoreField,
    string SimulatedField)
{
    public static readonly RankGroupFamily Bullseye = new("BullseyeGroups", () => FirestoreManager.BULLSEYE_GROUPS_COLLECTION_NAME,
        "bullseyeGroupId", "bullseyeJoinTime", "bullseyeScore", "isSimulatedBullseye");

    public static readonly RankGroupFamily StarChampion = new("StarChampionGroups", () => FirestoreManager.STAR_CHAMPION_GROUPS_COLLECTION_NAME,
        "starChampionGroupId", "starChampionJoinTime", "starChampionScore", "isSimulatedStarChampion");

    public string Collection => CollectionName();
}
