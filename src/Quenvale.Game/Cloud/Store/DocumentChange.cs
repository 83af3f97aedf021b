namespace Quenvale.Game.Cloud.Store;

/// <summary>One change of a query listener's result, with the document as it now is (as it was, for a removal).</summary>
public sealed class DocumentChange
{
    public DocumentChangeType Type { get; }
    public DocumentSnapshot Document { get; }

    public DocumentChange(DocumentChangeType type, DocumentSnapshot document)
    {
        Type = type;
        Document = document;
    }
}
