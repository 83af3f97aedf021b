namespace Quenvale.Game.Cloud.Store;

/// <summary>How a write treats the document it lands on.</summary>
internal enum WriteKind
{
    /// <summary>Replace the whole document, creating it.</summary>
    Set,

    /// <summary>Merge the fields in, creating the document.</summary>
    Merge,

    /// <summary>Change fields of an existing document; NotFound otherwise.</summary>
    Update,

    /// <summary>Write a new document; AlreadyExists otherwise.</summary>
    Create,
}
