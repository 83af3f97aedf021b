namespace Quenvale.Game.Cloud.Store;

/// <summary>How a document changed in a query listener's result.</summary>
public enum DocumentChangeType
{
    Added,
    Modified,
    Removed,
}
