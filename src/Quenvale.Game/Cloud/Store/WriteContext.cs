using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>
/// One write as the access rules see it: who writes (the player id the client is bound to), which document
/// (collection by its base name, without the test suffix), the document before and after, and a look-up of other
/// documents as the server holds them.
/// </summary>
public sealed class WriteContext
{
    public required string? PlayerId { get; init; }
    public required string Collection { get; init; }
    public required string DocumentId { get; init; }
    public required JObject? Before { get; init; }
    public required JObject After { get; init; }

    /// <summary>Reads a document of the store by base collection name and id (null when missing).</summary>
    public required Func<string, string, JObject?> Lookup { get; init; }

    /// <summary>
    /// Counts the documents of a base collection that match (the store's own copies). A store that does not give it
    /// counts none, and the rules that count (the bank's own lives) then hold nothing back.
    /// </summary>
    public Func<string, Func<JObject, bool>, int> CountWhere { get; init; } = (_, _) => 0;

    /// <summary>The server's time of the write, in seconds since the Unix epoch (the wall clock unless the store gives its own).</summary>
    public long Now { get; init; } = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    public bool IsCreate => Before is null;

    /// <summary>The top-level keys whose values differ between before and after.</summary>
    public IReadOnlySet<string> ChangedKeys
    {
        get
        {
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in After.Properties())
                if (Before?[p.Name] is not { } old || !DocumentJson.ValuesEqual(old, p.Value)) keys.Add(p.Name);
            if (Before is not null)
                foreach (var p in Before.Properties())
                    if (After[p.Name] is null) keys.Add(p.Name);
            return keys;
        }
    }

    public string? Text(JObject? doc, string key) => doc?[key]?.Type == JTokenType.String ? (string?)doc[key] : null;
    public long Number(JObject? doc, string key) => doc?[key]?.Type is JTokenType.Integer or JTokenType.Float ? doc[key]!.Value<long>() : 0;
}
