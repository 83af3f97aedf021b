using Newtonsoft.Json;

namespace Quenvale.Game.Data.Levels;

/// <summary>One item line of a level: a prop id (or "!" and a tag for a random group) and an amount.</summary>
public class PropIdCount : BaseEntity
{
    [JsonProperty("i")] public string? id;
    [JsonProperty("a")] public int amount;

    public PropIdCount() { }

    public PropIdCount(string id, int amount)
    {
        this.id = id;
        this.amount = amount;
    }
}
