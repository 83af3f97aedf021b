/*
 * Pairs a tile kind's id with its sprite path and lets the id alone decide equality and hash code,
 * so two instances with the same id but different sprite paths share one dictionary key.
 */
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The kind of one board tile. Equal by id (ordinal), so dictionaries keyed by it count kinds.</summary>
public sealed class TileData : IEquatable<TileData>
{
    public readonly string id;
    public readonly string spritePath;

    public TileData(string id, string spritePath)
    {
        // Null becomes an empty string here because the ordinal comparer in GetHashCode throws on
        // null.
        this.id = id ?? string.Empty;
        this.spritePath = spritePath ?? string.Empty;
    }

    public TileData(Tile tile) : this(tile.id ?? string.Empty, tile.sprite ?? string.Empty) { }

    public bool Equals(TileData? other) => other is not null && string.Equals(id, other.id, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is TileData other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(id);

    public static bool operator ==(TileData? a, TileData? b) => a is not null && a.Equals(b);

    public static bool operator !=(TileData? a, TileData? b) => !(a == b);

    public override string ToString() => id;
}
