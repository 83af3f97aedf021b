namespace Quenvale.Game.Cloud.Store;

/// <summary>A query's result in order, and for listeners the changes since the previous snapshot.</summary>
public sealed class QuerySnapshot
{
    public IReadOnlyList<DocumentSnapshot> Documents { get; }

    /// <summary>Changes since the last snapshot; for a first snapshot every document is Added. Empty for plain reads.</summary>
    public IReadOnlyList<DocumentChange> Changes { get; }

    /// <summary>True when answered from the client's cache rather than the server.</summary>
    public bool IsFromCache { get; }

    public QuerySnapshot(IReadOnlyList<DocumentSnapshot> documents, IReadOnlyList<DocumentChange> changes, bool isFromCache)
    {
        Documents = documents;
        Changes = changes;
        IsFromCache = isFromCache;
    }

    public int Count => Documents.Count;
}
