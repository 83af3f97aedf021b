/*
 * Generates numbered tile-match levels and returns them, encoded, in one LevelDatabaseFile.
 * Generate asks Build for a candidate per number and retries until LevelDataValidator accepts one.
 * Build fixes the layer sizes and shape, fills the cells, trims them to a multiple of three, and
 * only then assigns kinds and places effects, since those steps work on the cells that remain. The
 * methods draw from one shared Random, so a level depends on the seed, the catalogue and the draws
 * made for the levels before it.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Modes.TileMatch;

namespace Quenvale.TileLevelGenerator;

/// <summary>
/// Builds the tile-match level set from one seed: a gentle ramp from two small layers and three kinds to tall
/// stacks of shaped layers with many kinds, blockers and a few fixed-kind levels. Every level it writes passes
/// the game's own validator.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>
    /// One sequence runs through all levels and retries: adding, removing or reordering a draw
    /// shifts the values that later draws receive, and so can change later levels for the same
    /// seed.
    /// </summary>
    private readonly Random _random;
    private readonly TilesConfig _catalogue;

    public LevelGenerator(int seed, TilesConfig catalogue)
    {
        _random = new Random(seed);
        _catalogue = catalogue;
    }

    public LevelDatabaseFile Generate(int count)
    {
        var file = new LevelDatabaseFile
        {
            tileEffects =
            {
                new EffectTemplateFile { type = TileEffectType.CrateBlocker },
                new EffectTemplateFile { type = TileEffectType.IceBlocker, stages = 3 },
                new EffectTemplateFile { type = TileEffectType.GlueBlocker },
                new EffectTemplateFile { type = TileEffectType.UnknownBlocker },
            },
        };
        int[] from = { 1, 20, 50, 90, 140, 200, 260, 320 };
        for (var i = 0; i < from.Length; i++)
            file.backgroundData.Add(new BackgroundData { backgroundTemplate = $"TileMatch/Backgrounds/bg_{i + 1:00}", availableFromLevel = from[i], collectionId = i + 1 });

        for (var n = 1; n <= count; n++)
        {
            LevelData? level = null;
            // A retry carries on with the random sequence instead of restarting it, so candidates
            // can differ. After 50 rejections the run throws, which keeps gaps out of the level
            // numbers.
            for (var attempt = 0; attempt < 50 && level == null; attempt++)
            {
                var candidate = Build(n);
                if (LevelDataValidator.Validate(candidate, _catalogue, out _)) level = candidate;
            }
            if (level == null) throw new InvalidOperationException($"level {n} could not be generated");
            file.levels.Add(LevelDatabaseLoader.Encode(level));
        }
        return file;
    }

    private LevelData Build(int n)
    {
        // Random.Next excludes its upper bound, so levels 11 to 40 get 2 or 3 layers and levels
        // above 200 get 5 to 8.
        var layerCount = n switch
        {
            <= 10 => 2,
            <= 40 => 2 + _random.Next(2),
            <= 100 => 3 + _random.Next(2),
            <= 200 => 4 + _random.Next(3),
            _ => 5 + _random.Next(4),
        };
        var (bw, bh) = n switch
        {
            <= 5 => (4, 4),
            <= 20 => (4 + _random.Next(2), 5),
            <= 60 => (5 + _random.Next(2), 6 + _random.Next(2)),
            <= 150 => (6 + _random.Next(2), 7 + _random.Next(2)),
            _ => (7, 8 + _random.Next(2)),
        };
        // The two layer classes differ by exactly one column and one row; which one is bigger alternates.
        var evenBigger = n <= 10 || _random.Next(2) == 0;
        var even = evenBigger ? (bw, bh) : (bw - 1, bh - 1);
        var odd = evenBigger ? (bw - 1, bh - 1) : (bw, bh);

        var shape = n <= 8 ? "rectangle" : Shapes.Names[(n + _random.Next(3)) % Shapes.Names.Length];
        var layers = new Layer[layerCount];
        for (var k = 0; k < layerCount; k++)
        {
            // Index 0 is the top layer. Parity is counted from the bottom, so the bottom layer is
            // in the even class whatever the layer count, which is why even supplies
            // bottomLayerWidth and bottomLayerHeight below.
            var fromBottom = layerCount - 1 - k;
            var (w, h) = fromBottom % 2 == 0 ? even : odd;
            var mask = Shapes.Mask(shape, w, h, fromBottom);
            var rows = new LayerRow[h];
            for (var y = 0; y < h; y++)
            {
                var cells = new CellData[w];
                for (var x = 0; x < w; x++)
                {
                    // Upper layers of the early levels are thinned so the board opens up quickly.
                    var keep = mask[x, y] && !(n <= 30 && k == 0 && _random.NextDouble() < 0.25);
                    cells[x] = new CellData(keep);
                }
                rows[y] = new LayerRow(cells);
            }
            layers[k] = new Layer(rows);
        }
        var level = new LevelData
        {
            layers = layers,
            bottomLayerWidth = even.Item1,
            bottomLayerHeight = even.Item2,
            editorNote = $"{shape}, {layerCount} layers",
        };
        TrimToTriples(level);

        var sets = level.SetsAmount;
        var kinds = n switch
        {
            <= 3 => 3,
            <= 10 => 4,
            <= 25 => 5 + _random.Next(2),
            <= 60 => 6 + _random.Next(3),
            <= 150 => 8 + _random.Next(3),
            _ => 10 + _random.Next(5),
        };
        // The set count caps the kinds, with a floor of two: 12 kinds and 9 sets give 9.
        level.elementsPerLevel = Math.Max(1, Math.Min(kinds, Math.Max(2, sets)));
        level.orderDirection = n % 11 == 0 ? OrderDirection.Vertical : n % 13 == 0 ? OrderDirection.Horizontal : OrderDirection.Shuffle;
        level.useInRandomizer = n >= 40 && n % 5 == 0;
        level.coinsReward = 20 + 5 * (layerCount - 2);

        // AssignFixedKinds reads elementsPerLevel, so it must run after that is set. A multiple of
        // both 37 and 29 gets fixed kinds only.
        if (n % 37 == 0) AssignFixedKinds(level);
        else if (n % 29 == 0) level.customPropIds = PickThemedIds();

        AddEffects(level, n);
        return level;
    }

    private static void TrimToTriples(LevelData level)
    {
        // At most two cells go: 32 filled cells leave a remainder of 2 and end as 30. The search
        // starts at the last row and column of the top layer and moves down only when a layer has
        // no filled cells left.
        var extra = level.GetAmountOfFilledCells() % 3;
        for (var k = 0; k < level.layers.Length && extra > 0; k++)
        {
            var layer = level.layers[k];
            for (var y = layer.Height - 1; y >= 0 && extra > 0; y--)
            for (var x = layer.Width - 1; x >= 0 && extra > 0; x--)
            {
                var c = layer.rows[y].cells[x];
                if (!c.IsFilled) continue;
                c.IsFilled = false;
                extra--;
            }
        }
    }

    private string[] PickThemedIds()
    {
        var tiles = _catalogue.tiles!.Where(t => t?.id != null).ToArray();
        var type = tiles[_random.Next(tiles.Length)].type;
        return tiles.Where(t => t.type == type).Select(t => t.id!).ToArray();
    }

    /// <summary>Every filled cell names a kind, each kind on a multiple of three cells.</summary>
    private void AssignFixedKinds(LevelData level)
    {
        var cells = new List<CellData>();
        foreach (var layer in level.layers)
        foreach (var row in layer.rows)
        foreach (var c in row.cells)
            if (c.IsFilled) cells.Add(c);
        var ids = _catalogue.tiles!.Where(t => t?.id != null).Select(t => t.id!).OrderBy(_ => _random.Next()).Take(Math.Max(1, level.elementsPerLevel)).ToArray();
        var order = cells.OrderBy(_ => _random.Next()).ToList();
        // Cells are taken in runs of three: with two ids, cells 0 to 2 get the first, 3 to 5 the
        // second, 6 to 8 the first again. Each kind lands on a multiple of three only because the
        // total was trimmed to one.
        for (var i = 0; i < order.Count; i++) order[i].PropId = ids[i / 3 % ids.Length];
    }

    private void AddEffects(LevelData level, int n)
    {
        var kinds = new List<(TileEffectType type, int from)>
        {
            (TileEffectType.UnknownBlocker, 25), (TileEffectType.CrateBlocker, 45), (TileEffectType.IceBlocker, 70), (TileEffectType.GlueBlocker, 100),
        };
        foreach (var (type, from) in kinds)
        {
            if (n < from || _random.NextDouble() < 0.35) continue;
            // Grows by one per 40 levels past the unlock level: crates start with 2 at level 45,
            // reach 4 at level 125 and stay at 8 from level 285.
            var amount = Math.Min(2 + (n - from) / 40, 8);
            for (var i = 0; i < amount; i++) PlaceEffect(level, type);
        }
    }

    private void PlaceEffect(LevelData level, TileEffectType type)
    {
        // Crate and glue need a filled cell directly beside them in the same layer; a neighbour
        // that carries an effect itself still counts.
        var needsNeighbour = type is TileEffectType.CrateBlocker or TileEffectType.GlueBlocker;
        // After 20 misses nothing is placed and nothing is reported, so the amount in AddEffects
        // is an upper limit.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var k = _random.Next(level.layers.Length);
            var layer = level.layers[k];
            var x = _random.Next(layer.Width);
            var y = _random.Next(layer.Height);
            var c = layer.GetCell(x, y);
            if (c is not { IsFilled: true } || c.Effect != TileEffectType.None) continue;
            if (needsNeighbour && !(Filled(layer, x + 1, y) || Filled(layer, x - 1, y) || Filled(layer, x, y + 1) || Filled(layer, x, y - 1))) continue;
            c.Effect = type;
            return;
        }
    }

    private static bool Filled(Layer layer, int x, int y) => layer.GetCell(x, y)?.IsFilled == true;
}
