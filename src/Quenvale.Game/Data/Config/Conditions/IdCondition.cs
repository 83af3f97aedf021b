using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>An entry with an id and an optional JsonLogic rule ("c") that decides whether it applies to the player.</summary>
public class IdCondition : BaseEntity
{
    [JsonProperty("id")] public string? id;
    [JsonProperty("c")] public JToken? condition;

    public virtual bool IsConditionValid() => ConditionEvaluator.IsValid(condition, ConditionData.data);
}
