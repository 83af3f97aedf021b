using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// Fits the board into the screen field and gives every cell its position. The field is the design frame
/// (<see cref="aspect"/>, in world units) less its margins; the sizes found by <see cref="Recalculate"/> are shared
/// by the whole mode until the next level.
/// </summary>
public sealed class LevelScaler : Behaviour
{
    /// <summary>Margins of the board field as fractions of the design frame.</summary>
    public struct Offset
    {
        public float left;
        public float right;
        public float top;
        public float bottom;

        public Offset(float left, float right, float top, float bottom)
        {
            this.left = left;
            this.right = right;
            this.top = top;
            this.bottom = bottom;
        }
    }

    public Offset levelFieldOffset = new(0.05f, 0.05f, 0.18f, 0.28f);
    public Vector2 aspect = new(9f, 19.5f);

    public Vector2 LevelFieldCenter { get; private set; }
    public Vector2 LevelFieldSize { get; private set; }

    public static Vector2 TileSize { get; private set; } = Vector2.One;
    public static Vector2 OddLevelSize { get; private set; }
    public static Vector2 EvenLevelSize { get; private set; }
    public static Vector2 SlotSize { get; private set; } = Vector2.One;
    private static LayerSizes _sizes;

    protected override void Awake() => CalculateField();

    /// <summary>The field's centre and size from the margins, and the slot size.</summary>
    public void CalculateField()
    {
        var o = levelFieldOffset;
        LevelFieldCenter = new Vector2(aspect.X * (o.left - o.right) / 2f, aspect.Y * (o.bottom - o.top) / 2f);
        LevelFieldSize = new Vector2(aspect.X * (1f - o.left - o.right), aspect.Y * (1f - o.top - o.bottom));
        var slot = LevelFieldSize.X / 8f;
        SlotSize = Shape(slot, TileMatchLinks.Settings().tileSize);
    }

    /// <summary>Sizes the cells for a level: the bigger layer class fills the field, within the largest tile size.</summary>
    public void Recalculate(LayerSizes sizes) => Recalculate(sizes, LevelFieldSize, TileMatchLinks.Settings());

    /// <summary>The same for a given field size and settings.</summary>
    public static void Recalculate(LayerSizes sizes, Vector2 fieldSize, GameData settings)
    {
        _sizes = sizes;
        var (cols, rows) = sizes.IsEvenLayerBigger ? sizes.EvenLayerSize : sizes.OddLayerSize;
        var cell = Math.Min(fieldSize.X / Math.Max(1, cols), fieldSize.Y / Math.Max(1, rows));
        cell = Math.Clamp(cell, 0f, settings.maxTileSize);
        TileSize = Shape(cell, settings.tileSize);
        OddLevelSize = TileSize * new Vector2(sizes.OddLayerSize.x, sizes.OddLayerSize.y);
        EvenLevelSize = TileSize * new Vector2(sizes.EvenLayerSize.x, sizes.EvenLayerSize.y);
    }

    /// <summary>A square cell shaped by the tile's aspect.</summary>
    public static Vector2 Shape(float cell, Vector2 tileAspect)
    {
        var m = Math.Min(tileAspect.X, tileAspect.Y);
        if (m <= 0f) return new Vector2(cell, cell);
        var n = tileAspect / m;
        if (Vector2.DistanceSquared(n, Vector2.One) < 1e-10f) return new Vector2(cell, cell);
        return tileAspect.X > tileAspect.Y
            ? new Vector2(cell, cell * tileAspect.Y / tileAspect.X)
            : new Vector2(cell * tileAspect.X / tileAspect.Y, cell);
    }

    /// <summary>The local position of a cell for the sizes of the last <see cref="Recalculate"/>.</summary>
    public static Vector3 GetPosition(ElementPosition p) => GetPosition(p, _sizes);

    /// <summary>The local position of a cell: each layer centred, a layer k units deeper than the top one.</summary>
    public static Vector3 GetPosition(ElementPosition p, LayerSizes sizes)
    {
        var (cols, rows) = sizes.SizeOf(p.layerId);
        var s = TileSize * new Vector2(cols, rows);
        return new Vector3(TileSize.X * (p.x + 0.5f) - s.X / 2f, TileSize.Y * (p.y + 0.5f) - s.Y / 2f, p.layerId);
    }
}
