using System.Collections;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The board of one loaded tile level: a grid per layer of the tiles still on it, the list of those tiles and the
/// level data. Deals the level (kinds in sets of three onto the cells, random blockers for advanced players),
/// answers whether a tile is uncovered, keeps the grids in step as tiles leave and come back, and owns its tiles,
/// layer objects and the tween cases that animate them until <see cref="Clear"/>.
/// </summary>
public sealed partial class LevelRepresentation
{
    /// <summary>Player level from which random blockers are added to TileMatch levels.</summary>
    public const int RandomBlockersFromLevel = 204;
    public const int MaxRandomBlockersPerKind = 4;

    public readonly LayersMatrix layers;
    public readonly List<BoardTile> tiles = new();
    public readonly LevelData level;
    private readonly LayerSizes _sizes;
    private readonly List<TweenCase> _tweens = new();
    private int _expectedTiles;

    public LevelRepresentation(LevelData level, Transform? layersParent)
    {
        this.level = level ?? throw new ArgumentNullException(nameof(level));
        _sizes = level.Sizes;
        layers = new LayersMatrix(level, layersParent);
    }

    public LayersMatrix Layers => layers;
    public List<BoardTile> Tiles => tiles;
    public LayerSizes Sizes => _sizes;

    /// <summary>Random draws of the deal and of effects placed on this board (main thread only).</summary>
    public Random Random { get; set; } = new();

    /// <summary>The effect template of a type (TileMatchLevelController.GetTileEffect); none by default.</summary>
    public Func<TileEffectType, TileEffect?> EffectLookup { get; set; } = _ => null;

    /// <summary>Makes one tile from the tile template.</summary>
    public Func<BoardTile> TileFactory { get; set; } = () => TileMatchLinks.CreateTile();

    /// <summary>The tile size given to each placed tile (LevelScaler.TileSize by default).</summary>
    public Func<Vector2> TileSize { get; set; } = () => LevelScaler.TileSize;

    /// <summary>Set by <see cref="Clear"/>; a cleared board holds nothing and animates nothing.</summary>
    public bool IsCleared { get; private set; }

    /// <summary>Tiles the deal placed (3 × sets once it has run).</summary>
    public int ExpectedTileCount => _expectedTiles;

    /// <summary>A board record of the deal: the placed tile and the effect it is to carry.</summary>
    public sealed class EffectData
    {
        public BoardTile TileBehavior;
        public TileEffectType EffectType;

        public EffectData(BoardTile tile, TileEffectType type)
        {
            TileBehavior = tile;
            EffectType = type;
        }
    }

    /// <summary>One free authored cell while dealing.</summary>
    public sealed class TileSpawnData
    {
        public ElementPosition ElementPosition;
        public CellData CellData = null!;
        public int LayerIndex;
        public Layer Layer = null!;
        public (int x, int y) LayerSize;
        public int order;
        public float RandomWeight;

        public void RecalculateWeight(int baseLayerIndex) => RandomWeight = Math.Max(0, baseLayerIndex - LayerIndex + 3);
    }

    // ---------------------------------------------------------------- covering rule and queries

    /// <summary>
    /// True when no tile of a higher layer lies over the cell. A same-class layer covers the same (x, y); a bigger
    /// other-class layer covers from (x, y) to (x + 1, y + 1); a smaller one from (x − 1, y − 1) to (x, y).
    /// </summary>
    public bool IsTileUnconcealed(ElementPosition position)
    {
        var k = position.layerId;
        if (k <= 0) return true;
        int x = position.x, y = position.y;
        var evenK = _sizes.IsEvenClass(k);
        var grids = layers.layers;
        for (var u = k - 1; u >= 0; u--)
        {
            var g = grids[u];
            if (_sizes.IsEvenClass(u) == evenK)
            {
                if (g.HasTile(x, y)) return false;
            }
            else if (_sizes.IsBiggerClass(u))
            {
                if (g.HasTile(x, y) || g.HasTile(x + 1, y) || g.HasTile(x, y + 1) || g.HasTile(x + 1, y + 1)) return false;
            }
            else
            {
                if (g.HasTile(x - 1, y - 1) || g.HasTile(x, y - 1) || g.HasTile(x - 1, y) || g.HasTile(x, y)) return false;
            }
        }
        return true;
    }

    public bool IsTileExists(ElementPosition position) =>
        position.layerId >= 0 && position.layerId < layers.Count && layers[position.layerId].HasTile(position.x, position.y);

    public bool HasNeighbourTiles(ElementPosition position) =>
        IsTileExists(position.UpNeighbourPos) || IsTileExists(position.RightNeighbourPos) ||
        IsTileExists(position.BottomNeighbourPos) || IsTileExists(position.LeftNeighbourPos);

    /// <summary>The tiles in the four same-layer neighbour cells: up, right, down, left.</summary>
    public List<BoardTile> GetNeighbourTiles(ElementPosition position)
    {
        var result = new List<BoardTile>(4);
        AddIfTile(result, position.UpNeighbourPos);
        AddIfTile(result, position.RightNeighbourPos);
        AddIfTile(result, position.BottomNeighbourPos);
        AddIfTile(result, position.LeftNeighbourPos);
        return result;
    }

    private void AddIfTile(List<BoardTile> list, ElementPosition p)
    {
        if (IsTileExists(p)) list.Add(layers[p.layerId][p.x, p.y].Tile!);
    }

    public bool IsThereAnyTilesOnLayer(int layerId)
    {
        if (layerId < 0 || layerId >= layers.Count) return false;
        var g = layers[layerId];
        for (var x = 0; x < g.Width; x++)
        for (var y = 0; y < g.Height; y++)
            if (g[x, y].State) return true;
        return false;
    }

    public bool IsEffectFound(TileEffectType effectType)
    {
        foreach (var t in tiles)
            if (t && t.Effect && t.Effect!.EffectType == effectType) return true;
        return false;
    }

    /// <summary>True as soon as three uncovered tiles are found on the board (whatever their effects).</summary>
    public bool IsLevelCompletable()
    {
        var n = 0;
        foreach (var t in tiles)
            if (t && t.IsClickable && ++n >= 3) return true;
        return false;
    }

    /// <summary>Tiles of the board from the bottom layer up; rows from the last to 0, columns from 0 up.</summary>
    public List<BoardTile> GetSortedTiles()
    {
        var result = new List<BoardTile>(tiles.Count);
        for (var k = layers.Count - 1; k >= 0; k--)
        {
            var g = layers[k];
            var layer = level.GetLayer(k);
            for (var y = g.Height - 1; y >= 0; y--)
            for (var x = 0; x < g.Width; x++)
            {
                if (layer?.GetCell(x, y) is not { IsFilled: true }) continue;
                var e = g[x, y];
                if (e.State) result.Add(e.Tile!);
            }
        }
        return result;
    }

    // ---------------------------------------------------------------- upkeep

    public void RemoveObject(BoardTile tile)
    {
        tiles.Remove(tile);
        var p = tile.ElementPosition;
        if (p.layerId >= 0 && p.layerId < layers.Count && layers[p.layerId].Contains(p.x, p.y) &&
            ReferenceEquals(layers[p.layerId][p.x, p.y].Tile, tile))
            layers[p.layerId][p.x, p.y] = default;
    }

    public void AddObject(BoardTile tile)
    {
        if (!tiles.Contains(tile)) tiles.Add(tile);
        var p = tile.ElementPosition;
        if (p.layerId >= 0 && p.layerId < layers.Count && layers[p.layerId].Contains(p.x, p.y))
            layers[p.layerId][p.x, p.y] = tile;
    }

    /// <summary>Recomputes every board tile's covered state, in list order.</summary>
    public void UpdateStates(bool withAnimation)
    {
        for (var i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t) t.SetState(IsTileUnconcealed(t.ElementPosition), withAnimation);
        }
    }

    /// <summary>After tiles were moved to new cells: every grid is rebuilt from the tiles' own positions.</summary>
    public void RelinkTiles()
    {
        foreach (var g in layers.layers) Array.Clear(g.grid);
        foreach (var t in tiles)
        {
            if (!t) continue;
            var p = t.ElementPosition;
            if (p.layerId >= 0 && p.layerId < layers.Count && layers[p.layerId].Contains(p.x, p.y)) layers[p.layerId][p.x, p.y] = t;
        }
        UpdateStates(true);
    }

    /// <summary>
    /// A tween case that animates this board's tiles; it is killed when the board is cleared so it never acts on
    /// released tiles.
    /// </summary>
    public void TrackTween(TweenCase tweenCase)
    {
        _tweens.RemoveAll(t => !t.IsActive);
        _tweens.Add(tweenCase);
        if (IsCleared) tweenCase.Kill();
    }

    /// <summary>Kills the board's tween cases, clears and releases every tile, then destroys the layer objects.</summary>
    public void Clear()
    {
        IsCleared = true;
        foreach (var t in _tweens)
            if (t.IsActive) t.Kill();
        _tweens.Clear();
        foreach (var t in tiles.ToArray())
        {
            if (!t) continue;
            t.Clear();
            t.Release();
        }
        tiles.Clear();
        layers.Clear();
    }

    /// <summary>
    /// Tells the board's effects that <paramref name="submitted"/> went to the dock (only while a level is in play):
    /// its own effect first, then every board effect in list order hears of any submission and of a neighbour's,
    /// or that it has no neighbour left. The submitted tile is still on the board here.
    /// </summary>
    public void NotifyTileSubmitted(BoardTile submitted)
    {
        if (!TileMatchLinks.IsGameActive()) return;
        if (submitted && submitted.Effect) submitted.Effect!.OnTileSubmitted();
        var snapshot = tiles.ToArray();
        foreach (var t in snapshot)
        {
            if (!t || !t.Effect) continue;
            t.Effect!.OnAnyTileSubmitted();
            if (!t.Effect) continue;
            var neighbours = GetNeighbourTiles(t.ElementPosition);
            if (neighbours.Count == 0) t.Effect!.OnTileNeighbourNothing();
            else if (neighbours.Contains(submitted)) t.Effect!.OnTileNeighbourSubmitted();
        }
    }

    /// <summary>A tile that a tap would take now: on the board, uncovered, not blocked, its effect allowing it.</summary>
    public static bool IsTappable(BoardTile tile) =>
        tile && !tile.IsSubmitted && !tile.IsBlocked && tile.IsClickable && (!tile.Effect || tile.Effect!.IsClickAllowed());
}
