using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>A store slot: which item it shows (its id), when (its condition) and how.</summary>
public class StoreItemCondition : IdCondition
{
    [JsonProperty("cd")] public int cooldown;
    [JsonProperty("bg")] public ColorType background;
    [JsonProperty("bk")] public string? badgeLocKey;
    [JsonProperty("b")] public BadgeType badgeType;
    [JsonProperty("ic")] public string? iconName;
    [JsonProperty("s")] public SlotSize slotSize;
    [JsonProperty("tk")] public string? titleLocKey;
}
