namespace Quenvale.Game.Data.Levels;

/// <summary>One object of a Match3d level as the level configuration built it; the level controller spawns it.</summary>
public class RuntimeMatchableObject
{
    /// <summary>1-based position in the level's object list.</summary>
    public int InstanceId { get; }

    /// <summary>The asset-catalog address of the prop's model; null when the prop is not in the catalogue.</summary>
    public string? ModelAddress { get; }

    public bool IsTarget { get; }
    public MatchableObjectInfo Info { get; }
    public CollectableItemType Type { get; }
    public int Amount => Info.amount;

    /// <summary>The asset-catalog key of the kind's 3D object (its model address).</summary>
    public string? Prefab => ModelAddress;

    /// <summary>Two kinds are the same kind when their instance ids are equal.</summary>
    public override bool Equals(object? obj) => obj is RuntimeMatchableObject other && (ReferenceEquals(this, other) || other.InstanceId == InstanceId);

    public override int GetHashCode() => InstanceId;

    public RuntimeMatchableObject(int instanceId, string? modelAddress, bool isTarget, MatchableObjectInfo info, CollectableItemType type)
    {
        InstanceId = instanceId;
        ModelAddress = modelAddress;
        IsTarget = isTarget;
        Info = info;
        Type = type;
    }
}
