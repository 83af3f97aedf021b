using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Data.Config;

/// <summary>JSON of configuration values: an empty value is an absent section; bad JSON is logged and thrown.</summary>
internal static class ConfigJson
{
    public static string Serialize(object value) => JSONUtils.SerializeToJson(value);

    public static T? Deserialize<T>(string? json) => string.IsNullOrWhiteSpace(json) ? default : JSONUtils.DeserializeFromJson<T>(json);
}
