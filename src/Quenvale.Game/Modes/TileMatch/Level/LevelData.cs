using Quenvale.Game.Data.Config;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// One authored tile-match level: a stack of layers (index 0 on top) of cells that hold a tile or not, with
/// optional blockers and fixed kinds. The kinds themselves are drawn from the tile catalogue when it loads.
/// </summary>
public sealed class LevelData
{
    private Layer[]? _layers = Array.Empty<Layer>();
    private Func<Layer[]>? _storedLayers;

    /// <summary>
    /// The layers, index 0 on top. A level read from the database holds only its stored form until they are first
    /// used: the database's hundreds of levels as cells came to about 4 MB, and a session plays a few of them.
    /// </summary>
    public Layer[] layers
    {
        get => _layers ??= _storedLayers?.Invoke() ?? Array.Empty<Layer>();
        set
        {
            _layers = value;
            _storedLayers = null;
        }
    }

    /// <summary>Lets the decoded layers go; they are made again from <paramref name="decode"/> when next used.</summary>
    internal void KeepLayersStored(Func<Layer[]> decode)
    {
        _storedLayers = decode;
        _layers = null;
    }
    public int bottomLayerWidth = 10;
    public int bottomLayerHeight = 10;
    public bool useInRandomizer;
    public OrderDirection orderDirection = OrderDirection.Shuffle;
    public string[] customPropIds = Array.Empty<string>();
    public int elementsPerLevel = 8;
    public int coinsReward = 20;
    public string editorNote = string.Empty;

    public int AmountOfLayers => layers.Length;
    public int BottomLayerWidth => bottomLayerWidth;
    public int BottomLayerHeight => bottomLayerHeight;
    public bool UseInRandomizer => useInRandomizer;
    public int ElementsPerLevel => elementsPerLevel;
    public int CoinsReward => coinsReward;

    /// <summary>The layer, or null outside the stack.</summary>
    public Layer? GetLayer(int i) => i >= 0 && i < layers.Length ? layers[i] : null;

    public LayerSizes Sizes => LayerSizes.Of(this);

    public int GetAmountOfFilledCells()
    {
        var n = 0;
        foreach (var l in layers)
            if (l != null) n += l.GetAmountOfFilledCells();
        return n;
    }

    public int SetsAmount
    {
        get
        {
            var filled = GetAmountOfFilledCells();
            return (filled - filled % 3) / 3;
        }
    }

    /// <summary>Sets per kind, to one decimal: fewer sets than kinds gives 1.0.</summary>
    public float Difficulty
    {
        get
        {
            var s = elementsPerLevel == 0 ? float.PositiveInfinity : SetsAmount / (float)elementsPerLevel;
            var v = s < 1f ? 10f : Math.Min(s, float.MaxValue) * 10f;
            return (float)Math.Round(v, MidpointRounding.ToEven) * 0.1f;
        }
    }

    /// <summary>The fixed kinds with their cell counts, ids in the order first met in the walk.</summary>
    public List<TileInitialData> GetFilledCustomPropCells(TilesConfig? catalogue)
    {
        var order = new List<string>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        WalkCells((_, cell) =>
        {
            if (!cell.IsFilled || !cell.HasPropId) return;
            if (counts.TryGetValue(cell.PropId, out var c)) counts[cell.PropId] = c + 1;
            else
            {
                counts[cell.PropId] = 1;
                order.Add(cell.PropId);
            }
        });
        var result = new List<TileInitialData>(order.Count);
        foreach (var id in order)
            result.Add(new TileInitialData { id = id, tile = catalogue?.GetTileById(id), count = counts[id] });
        return result;
    }

    /// <summary>The fixed kinds against the current configuration's catalogue.</summary>
    public List<TileInitialData> GetFilledCustomPropCells() => GetFilledCustomPropCells(TileMatchLinks.Catalogue());

    public int GetAmountOfFilledCustomPropCells()
    {
        var n = 0;
        WalkCells((_, cell) =>
        {
            if (cell.IsFilled && cell.HasPropId) n++;
        });
        return n;
    }

    /// <summary>
    /// Visits every cell of the layers' size classes: layers from the top, rows from the last up to 0,
    /// columns from 0 up. Cells outside a layer's own rows are skipped.
    /// </summary>
    public void WalkCells(Action<ElementPosition, CellData> visit)
    {
        var sizes = Sizes;
        for (var k = 0; k < layers.Length; k++)
        {
            var layer = layers[k];
            if (layer == null) continue;
            var (w, h) = sizes.SizeOf(k);
            for (var y = h - 1; y >= 0; y--)
            {
                var row = layer.GetRow(y);
                if (row == null) continue;
                for (var x = 0; x < w; x++)
                {
                    var cell = row.GetCell(x);
                    if (cell != null) visit(new ElementPosition(x, y, k), cell);
                }
            }
        }
    }
}
