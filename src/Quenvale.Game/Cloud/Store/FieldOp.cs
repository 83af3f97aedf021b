namespace Quenvale.Game.Cloud.Store;

/// <summary>What a field write does to its field.</summary>
public enum FieldOp
{
    /// <summary>Replace the value.</summary>
    Set,

    /// <summary>Add a number on the server; a missing or non-number field counts as 0.</summary>
    Increment,

    /// <summary>Add each value not already present to the array; a missing or non-array field becomes an array.</summary>
    ArrayUnion,

    /// <summary>Remove every occurrence of each value from the array.</summary>
    ArrayRemove,
}
