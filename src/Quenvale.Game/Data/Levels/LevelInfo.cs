using Newtonsoft.Json;

namespace Quenvale.Game.Data.Levels;

/// <summary>One variant of a Match3d level: its time, the goal items and the other board items.</summary>
public class LevelInfo : BaseEntity
{
    [JsonProperty("t")] public int time;
    [JsonProperty("g")] public PropIdCount[]? goals;
    [JsonProperty("b")] public PropIdCount[]? board;
}
