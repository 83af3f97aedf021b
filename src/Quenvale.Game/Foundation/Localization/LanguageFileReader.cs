using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Localization;

/// <summary>Reads one language file: a JSON object mapping term key to text. Bad files are logged and read as absent.</summary>
internal static class LanguageFileReader
{
    /// <summary>Language files are small; anything far larger is not one of ours.</summary>
    private const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The terms of the file, or null when it is missing or unreadable (the reason is logged).</summary>
    public static Dictionary<string, string>? Read(string path)
    {
        string json;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Log.Error("Localization: language file not found: " + path);
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                Log.Error("Localization: language file too large: " + path);
                return null;
            }
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Localization: cannot read language file " + path + ": " + e.Message);
            return null;
        }
        return Parse(json, path);
    }

    /// <summary>Parses file text; <paramref name="origin"/> names the file in log lines.</summary>
    public static Dictionary<string, string>? Parse(string json, string origin)
    {
        JToken root;
        try
        {
            root = JToken.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Error("Localization: malformed language file " + origin + ": " + e.Message);
            return null;
        }
        if (root is not JObject obj)
        {
            Log.Error("Localization: language file " + origin + " is not a JSON object");
            return null;
        }

        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in obj.Properties())
        {
            if (property.Value.Type == JTokenType.String)
                terms[property.Name] = (string)property.Value!;
            else
                Log.Error("Localization: term " + property.Name + " in " + origin + " is not a text; ignored");
        }
        return terms;
    }
}
