using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Cloud.Store;

/// <summary>One document as read: its id and collection, whether it exists, and a private copy of its data.</summary>
public sealed class DocumentSnapshot
{
    public string Collection { get; }
    public string Id { get; }

    /// <summary>The document's fields; null when it does not exist. The caller owns this copy.</summary>
    public JObject? Data { get; }

    public bool Exists => Data is not null;

    public DocumentSnapshot(string collection, string id, JObject? data)
    {
        Collection = collection;
        Id = id;
        Data = data;
    }

    /// <summary>The data turned into a record by member name (case-insensitive); default when missing or unreadable.</summary>
    public T? ToObject<T>() => Data is null ? default : DocumentJson.ToRecord<T>(Data);
}
