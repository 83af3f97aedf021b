namespace Quenvale.Game.Data.Database;

/// <summary>The disco event's offline score buffer: a score and the group it belongs to; no key of its own.</summary>
public class DiscoScoreSchema
{
#pragma warning disable IDE1006 // stored under these lower-case names
    public int score { get; set; }
    public string? groupId { get; set; }
#pragma warning restore IDE1006

    public DiscoScoreSchema() { }

    public DiscoScoreSchema(int score, string? groupId)
    {
        this.score = score;
        this.groupId = groupId;
    }
}
