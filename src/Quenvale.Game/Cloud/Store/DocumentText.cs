using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// Checks of the texts a document carries: well-formed UTF-16 (no lone surrogate, which the file cannot encode
/// and no font can draw) and, for texts other players see, no control characters and a bounded length.
/// </summary>
public static class DocumentText
{
    /// <summary>Whether every surrogate of the text is half of a pair.</summary>
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(text[i])) return false;
        }
        return true;
    }

    /// <summary>Whether the text holds a control character (line breaks and tabs included).</summary>
    public static bool HasControlCharacters(string text)
    {
        foreach (var c in text)
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
                return true;
        return false;
    }

    /// <summary>Where the document (its collection, id, keys or any text value) holds malformed text, or null.</summary>
    public static string? FindMalformed(string collection, string id, JObject data)
    {
        if (!IsWellFormed(collection)) return "the collection's name";
        if (!IsWellFormed(id)) return "the document's id";
        return FindMalformed(data, "");
    }

    private static string? FindMalformed(JToken token, string path)
    {
        switch (token)
        {
            case JObject o:
                foreach (var p in o.Properties())
                {
                    if (!IsWellFormed(p.Name)) return "a key under " + (path.Length == 0 ? "the root" : path);
                    if (FindMalformed(p.Value, path.Length == 0 ? p.Name : path + "." + p.Name) is { } found) return found;
                }
                return null;
            case JArray a:
                for (var i = 0; i < a.Count; i++)
                    if (FindMalformed(a[i], path + "[" + i + "]") is { } found) return found;
                return null;
            case JValue { Type: JTokenType.String } v:
                // A text field set to a null string is a null value, not malformed text.
                return v.Value is not string text || IsWellFormed(text) ? null : path;
            default:
                return null;
        }
    }
}
