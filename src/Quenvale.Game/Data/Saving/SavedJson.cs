using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Data.Database;

namespace Quenvale.Game.Data.Saving;

/// <summary>
/// Reads the JSON text columns of the player. A text that is empty, "null" or not of the right shape gives an
/// empty list or map; broken text is logged and also gives an empty one, so one bad column never costs the
/// player the rest of the record.
/// </summary>
public static class SavedJson
{
    public static List<int> ParseIntList(string? text, string column)
    {
        if (string.IsNullOrWhiteSpace(text)) return new List<int>();
        try
        {
            var token = JToken.Parse(text);
            return token.Type == JTokenType.Array ? token.ToObject<List<int>>() ?? new List<int>() : new List<int>();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            DatabaseLog.Error("UserScheme: column " + column + " is unreadable, read as empty: " + e.Message);
            return new List<int>();
        }
    }

    public static Dictionary<int, List<int>> ParseClaimedRewards(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new Dictionary<int, List<int>>();
        try
        {
            var token = JToken.Parse(text);
            if (token.Type != JTokenType.Object) return new Dictionary<int, List<int>>();
            return token.ToObject<Dictionary<int, List<int>>>() ?? new Dictionary<int, List<int>>();
        }
        catch (Exception e) when (e is JsonException or ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            DatabaseLog.Error("UserScheme: claimedPuzzleCalendarRewards is unreadable, read as empty: " + e.Message);
            return new Dictionary<int, List<int>>();
        }
    }
}
