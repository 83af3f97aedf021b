/*
 * Plain tile data with a tag test that matches exactly, case included, and gives false when tags
 * is null.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>One tile kind: id, sprite, type and tags.</summary>
public class Tile : BaseEntity
{
    public string? id;
    public string? sprite;
    public string? type;
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)] public string[]? tags;

    public bool IsContainsTag(string tag) => tags != null && tags.Contains(tag, StringComparer.Ordinal);
}
