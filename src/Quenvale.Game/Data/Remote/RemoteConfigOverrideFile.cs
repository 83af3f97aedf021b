using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Remote;

/// <summary>
/// Reads and checks the tester's "remote-config.json" before any of it is served. The file is someone's hand
/// edit: it must be small, shallow, one JSON object, and each value must have the kind of the shipped value of
/// the same key (a whole number from 0 to 2,147,483,647, true or false, a text, or for a section an object, a
/// list or a JSON text of one). A file that breaks any rule is refused whole, with the reason, so the values
/// served before stay.
/// </summary>
public static class RemoteConfigOverrideFile
{
    /// <summary>The largest file read; the shipped values are about 73 KB.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>The deepest nesting accepted; the shipped values nest 8 deep.</summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// The file's values, checked against <paramref name="shipped"/>; throws <see cref="InvalidDataException"/>
    /// with the reason when the file is refused. Keys the shipped values lack are reported in
    /// <paramref name="unknownKeys"/> (they change nothing).
    /// </summary>
    public static JObject Read(string path, JObject shipped, out IReadOnlyList<string> unknownKeys)
    {
        var length = new FileInfo(path).Length;
        if (length > MaxBytes)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "it is {0:N0} bytes, more than the {1:N0} allowed", length, MaxBytes));
        JObject root;
        try
        {
            using var text = new StreamReader(path);
            using var reader = new JsonTextReader(text) { MaxDepth = MaxDepth, DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader);
            if (reader.Read() && reader.TokenType != JsonToken.Comment) throw new InvalidDataException("there is more after the JSON object");
            root = token as JObject ?? throw new InvalidDataException("it is not a JSON object of values but " + token.Type);
        }
        catch (JsonReaderException e)
        {
            throw new InvalidDataException("it is not valid JSON (" + e.Message + ")", e);
        }
        var unknown = new List<string>();
        foreach (var property in root.Properties())
        {
            if (shipped[property.Name] is not { } model)
            {
                unknown.Add(property.Name);
                continue;
            }
            if (Problem(property.Value, model) is { } problem)
                throw new InvalidDataException("\"" + property.Name + "\" " + problem);
        }
        unknownKeys = unknown;
        return root;
    }

    private static string? Problem(JToken value, JToken model)
    {
        switch (model.Type)
        {
            case JTokenType.Integer:
                if (value.Type != JTokenType.Integer) return "must be a whole number, not " + Kind(value);
                var raw = ((JValue)value).Value;
                var big = raw is System.Numerics.BigInteger b ? b : new System.Numerics.BigInteger(Convert.ToInt64(raw, CultureInfo.InvariantCulture));
                return big < 0 || big > int.MaxValue ? "must be from 0 to 2,147,483,647, not " + Shorten(value) : null;
            case JTokenType.Float:
                if (value.Type is not (JTokenType.Integer or JTokenType.Float)) return "must be a number, not " + Kind(value);
                var d = value.Value<double>();
                return double.IsFinite(d) && Math.Abs(d) <= int.MaxValue ? null : "is out of range: " + Shorten(value);
            case JTokenType.Boolean:
                return value.Type == JTokenType.Boolean ? null : "must be true or false, not " + Kind(value);
            case JTokenType.String:
                return value.Type == JTokenType.String ? null : "must be a text, not " + Kind(value);
            case JTokenType.Object:
            case JTokenType.Array:
                // The real service serves sections as JSON texts; a text is parsed (and refused there) by the configuration.
                return value.Type == model.Type || value.Type == JTokenType.String ? null
                    : "must be " + (model.Type == JTokenType.Object ? "an object" : "a list") + ", not " + Kind(value);
            default:
                return null;
        }
    }

    private static string Kind(JToken value) => value.Type switch
    {
        JTokenType.Integer or JTokenType.Float => "the number " + Shorten(value),
        JTokenType.String => "the text " + Shorten(value),
        JTokenType.Boolean => value.ToString(Formatting.None),
        JTokenType.Null => "null",
        JTokenType.Object => "an object",
        JTokenType.Array => "a list",
        _ => value.Type.ToString(),
    };

    private static string Shorten(JToken value)
    {
        var text = value.ToString(Formatting.None);
        return text.Length <= 40 ? text : text[..40] + "...";
    }
}
