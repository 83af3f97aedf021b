using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>One 3D prop: id, model address, type and tags.</summary>
public class Prop : BaseEntity
{
    public string? id;
    public string? modelAddress;
    public string? type;
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)] public string[]? tags;

    public bool IsContainsTag(string tag) => tags != null && tags.Contains(tag, StringComparer.Ordinal);
}
