namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// A board cell: column x, row y and layer layerId (0 is the top layer). Equality looks at x and y only, so two
/// positions on different layers compare equal; keep that in mind before using them as keys across layers.
/// </summary>
public readonly struct ElementPosition : IEquatable<ElementPosition>
{
    public readonly int x;
    public readonly int y;
    public readonly int layerId;

    public static readonly ElementPosition Empty = new(-1, -1, -1);

    public static readonly IReadOnlyDictionary<Direction, (int x, int y)> DIRECTION_OFFSET = new Dictionary<Direction, (int x, int y)>
    {
        [Direction.Up] = (0, -1),
        [Direction.Right] = (1, 0),
        [Direction.Down] = (0, 1),
        [Direction.Left] = (-1, 0),
    };

    public ElementPosition(int x, int y, int layerId)
    {
        this.x = x;
        this.y = y;
        this.layerId = layerId;
    }

    public bool IsEmpty() => x == -1 || y == -1 || layerId == -1;

    public ElementPosition UpNeighbourPos => new(x, y - 1, layerId);
    public ElementPosition RightNeighbourPos => new(x + 1, y, layerId);
    public ElementPosition BottomNeighbourPos => new(x, y + 1, layerId);
    public ElementPosition LeftNeighbourPos => new(x - 1, y, layerId);

    public static ElementPosition operator +(ElementPosition a, ElementPosition b) => new(a.x + b.x, a.y + b.y, a.layerId);

    public static ElementPosition operator +(ElementPosition a, (int x, int y) b) => new(a.x + b.x, a.y + b.y, 0);

    public static ElementPosition operator -(ElementPosition a, (int x, int y) b) => new(a.x - b.x, a.y - b.y, 0);

    public static bool operator ==(ElementPosition a, ElementPosition b) => a.Equals(b);

    public static bool operator !=(ElementPosition a, ElementPosition b) => !a.Equals(b);

    public bool Equals(ElementPosition other) => x == other.x && y == other.y;

    public override bool Equals(object? obj) => obj is ElementPosition p && Equals(p);

    public override int GetHashCode()
    {
        unchecked
        {
            var s = x + y;
            return s * (s + 1) / 2 + y;
        }
    }

    public override string ToString() => $"(x:{x}, y:{y}, layerId:{layerId})";
}
