using System.Collections;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

public sealed partial class LevelRepresentation
{
    /// <summary>One kind per set of three, in dealing order.</summary>
    public TileData[] PrepareInitialTiles(IReadOnlyList<Tile> propList, TilesConfig? catalogue = null)
    {
        var n = level.GetAmountOfFilledCells();
        var result = new List<TileData>(n / 3 + 1);
        var fixedKinds = level.GetFilledCustomPropCells(catalogue ?? TileMatchLinks.Catalogue());
        if (fixedKinds.Count > 0) DrawFixedKinds(fixedKinds, n, result);
        else if (propList.Count > 0) DrawKinds(propList, n, result);
        else Log.Error("[Level Representation]: a level without tile kinds cannot be dealt.");

        if (level.orderDirection == OrderDirection.Shuffle)
        {
            for (var i = result.Count - 1; i > 0; i--)
            {
                var j = Random.Next(i + 1);
                (result[i], result[j]) = (result[j], result[i]);
            }
            return result.ToArray();
        }
        return result.OrderBy(t => t.id, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Draws the level's fixed kinds, each as many sets as its cells ask for.</summary>
    private void DrawFixedKinds(List<TileInitialData> fixedKinds, int n, List<TileData> result)
    {
        var data = new TileData[fixedKinds.Count];
        var counts = new int[fixedKinds.Count];
        var entries = new List<int>(fixedKinds.Count);
        for (var i = 0; i < fixedKinds.Count; i++)
        {
            var e = fixedKinds[i];
            data[i] = e.tile != null ? new TileData(e.tile) : new TileData(e.id, string.Empty);
            counts[i] = e.count;
            entries.Add(i);
        }
        var live = new int[fixedKinds.Count];
        while (true)
        {
            // Only entries with cells left can be drawn, so the loop ends even on data that breaks the rules.
            var liveCount = 0;
            for (var i = 0; i < entries.Count; i++)
                if (counts[entries[i]] >= 1) live[liveCount++] = i;
            if (liveCount == 0) break;
            var at = live[Random.Next(liveCount)];
            var pick = entries[at];
            result.Add(data[pick]);
            var left = counts[pick] - 3;
            if (left == 0) entries.RemoveAt(at);
            else counts[pick] = left;
            if (n < 4) break;
            n -= 3;
        }
    }

    /// <summary>
    /// Draws a kind per set: a kind not drawn yet is taken as drawn; otherwise the last kind in list order that
    /// has no count yet or lags behind the most drawn one.
    /// </summary>
    private void DrawKinds(IReadOnlyList<Tile> propList, int n, List<TileData> result)
    {
        var kinds = new TileData[propList.Count];
        for (var i = 0; i < kinds.Length; i++) kinds[i] = new TileData(propList[i]);
        // Kinds count by id, so list entries sharing an id share one counter (slot); 0 means no count yet.
        var slot = new int[kinds.Length];
        var byId = new Dictionary<string, int>(kinds.Length, StringComparer.Ordinal);
        for (var i = 0; i < kinds.Length; i++)
        {
            if (!byId.TryGetValue(kinds[i].id, out var s))
            {
                s = i;
                byId.Add(kinds[i].id, i);
            }
            slot[i] = s;
        }
        var counts = new int[kinds.Length];
        var max = 1;
        while (n > 0)
        {
            var drawn = Random.Next(kinds.Length);
            var chosen = drawn;
            if (counts[slot[drawn]] == 0) counts[slot[drawn]] = 1;
            else
            {
                for (var i = 0; i < kinds.Length; i++)
                {
                    var c = counts[slot[i]];
                    if (c == 0)
                    {
                        counts[slot[i]] = 1;
                        chosen = i;
                    }
                    else if (c < max)
                    {
                        chosen = i;
                    }
                }
            }
            var now = ++counts[slot[chosen]];
            if (now > max) max = now;
            result.Add(kinds[chosen]);
            n -= 3;
        }
    }

    /// <summary>Deals and places the whole level, then, at least one frame later, calls <paramref name="completion"/>.</summary>
    public IEnumerator SpawnObjects(IReadOnlyList<Tile> availableObjects, Action? completion)
    {
        Deal(availableObjects);
        yield return null;
        while (!IsCleared && tiles.Count < _expectedTiles) yield return null;
        if (!IsCleared) completion?.Invoke();
    }

    /// <summary>
    /// Places every set of the level on its cells, adds the random blockers and applies the effect templates.
    /// Returns the placement records.
    /// </summary>
    public List<EffectData> Deal(IReadOnlyList<Tile> availableObjects, TilesConfig? catalogue = null)
    {
        var ownsScope = BoardTile.BeginSpriteScope();
        try
        {
            return DealTiles(availableObjects, catalogue);
        }
        finally
        {
            if (ownsScope) BoardTile.EndSpriteScope();
        }
    }

    private List<EffectData> DealTiles(IReadOnlyList<Tile> availableObjects, TilesConfig? catalogue)
    {
        var sets = PrepareInitialTiles(availableObjects, catalogue);
        var shuffle = level.orderDirection == OrderDirection.Shuffle;
        var cells = new DealCells(CollectCells(level.orderDirection), shuffle, level.AmountOfLayers);

        var records = new List<EffectData>(cells.Count);
        tiles.EnsureCapacity(tiles.Count + cells.Count);
        foreach (var kind in sets)
        {
            if (cells.Count == 0) break;
            var first = cells.FirstWithProp(kind.id);
            if (first < 0) first = shuffle ? cells.RandomOfLowestLayer(Random) : cells.First();
            var firstCell = cells.Take(first);
            records.Add(Place(kind, firstCell));

            // Weights by layer distance from the first cell, fixed for both picks; every remaining cell counts
            // 1 when not shuffling, so the walk then always stops at the first remaining cell.
            var baseLayer = firstCell.Position.layerId;
            var total = shuffle ? cells.TotalWeight(baseLayer) : cells.Count;
            for (var pickIndex = 0; pickIndex < 2 && cells.Count > 0; pickIndex++)
            {
                var taken = cells.FirstWithProp(kind.id);
                if (taken < 0)
                {
                    taken = shuffle
                        ? cells.WeightedPick((float)(Random.NextDouble() * total), baseLayer)
                        : cells.First();
                }
                if (taken < 0) continue;
                var cell = cells.Take(taken);
                total -= shuffle ? DealCells.Weight(cell.Position.layerId, baseLayer) : 1f;
                records.Add(Place(kind, cell));
            }
        }
        _expectedTiles = records.Count;

        if (TileMatchLinks.PlayingGameType() == GameType.TileMatch && TileMatchLinks.PlayerLevel() >= RandomBlockersFromLevel)
            AddRandomBlockers(records, new Random(Random.Next()));

        foreach (var r in records)
        {
            if (r.EffectType == TileEffectType.None) continue;
            var template = EffectLookup(r.EffectType);
            if (template && r.TileBehavior) template!.ApplyEffect(r.TileBehavior);
        }
        return records;
    }

    /// <summary>
    /// The filled cells in dealing order: layers from the top, rows from the last, columns from 0 up; unless
    /// shuffling, then ordered by row (horizontal) or column (vertical), highest first, equal keys keeping that walk.
    /// Cells are values here: a deal makes no object per cell.
    /// </summary>
    private DealCell[] CollectCells(OrderDirection direction)
    {
        var cells = new DealCell[level.GetAmountOfFilledCells()];
        var n = 0;
        var maxKey = 0;
        for (var k = 0; k < level.AmountOfLayers; k++)
        {
            var layer = level.layers[k];
            var size = _sizes.SizeOf(k);
            for (var y = size.y - 1; y >= 0; y--)
            for (var x = 0; x < size.x; x++)
            {
                var cell = layer.GetCell(x, y);
                if (cell is not { IsFilled: true }) continue;
                if (n == cells.Length) Array.Resize(ref cells, Math.Max(4, n * 2));
                cells[n++] = new DealCell(new ElementPosition(x, y, k), cell);
                maxKey = Math.Max(maxKey, Key(cells[n - 1]));
            }
        }
        if (n != cells.Length) Array.Resize(ref cells, n);
        if (direction == OrderDirection.Shuffle) return cells;

        // Stable counting sort on the order key, highest first.
        var starts = new int[maxKey + 2];
        foreach (var c in cells) starts[maxKey - Key(c) + 1]++;
        for (var i = 1; i < starts.Length; i++) starts[i] += starts[i - 1];
        var sorted = new DealCell[n];
        foreach (var c in cells) sorted[starts[maxKey - Key(c)]++] = c;
        return sorted;

        int Key(in DealCell c) => direction switch
        {
            OrderDirection.Horizontal => c.Position.y,
            OrderDirection.Vertical => c.Position.x,
            _ => c.Position.layerId,
        };
    }

    private EffectData Place(TileData kind, in DealCell cell) => new(SpawnTile(kind, cell.Position), cell.Cell.Effect);

    /// <summary>One free authored cell while dealing.</summary>
    private readonly struct DealCell
    {
        public readonly ElementPosition Position;
        public readonly CellData Cell;

        public DealCell(ElementPosition position, CellData cell)
        {
            Position = position;
            Cell = cell;
        }
    }

    /// <summary>
    /// The cells not yet dealt, in dealing order, with the picks the deal makes: first remaining, first with a
    /// fixed kind, a random one of the lowest layer and a walk by layer weight. Cells are only marked taken, and
    /// when shuffling they lie in runs by layer (the walk goes layer by layer), so no pick scans or shifts the
    /// whole board.
    /// </summary>
    private sealed class DealCells
    {
        private readonly DealCell[] _cells;
        private readonly bool[] _taken;
        // Runs of cells: one per layer when shuffling, else one run of all cells (weights are not used then).
        private readonly int[] _runStart;
        private readonly int[] _runEnd;
        private readonly int[] _runHead; // no live cell before it in the run
        private readonly int[] _runLive;
        private readonly int[] _runLayer;
        private readonly Dictionary<string, (int[] cells, int next)>? _byProp;

        public DealCells(DealCell[] cells, bool byLayer, int layerCount)
        {
            _cells = cells;
            _taken = new bool[cells.Length];
            Count = cells.Length;
            var runs = byLayer ? Math.Max(1, layerCount) : 1;
            _runStart = new int[runs];
            _runEnd = new int[runs];
            _runHead = new int[runs];
            _runLive = new int[runs];
            _runLayer = new int[runs];
            if (byLayer)
            {
                // Cells come layer by layer from the top, so the run of layer k follows that of layer k - 1.
                var i = 0;
                for (var k = 0; k < runs; k++)
                {
                    _runStart[k] = _runHead[k] = i;
                    _runLayer[k] = k;
                    while (i < cells.Length && cells[i].Position.layerId == k) i++;
                    _runEnd[k] = i;
                    _runLive[k] = i - _runStart[k];
                }
            }
            else
            {
                _runEnd[0] = _runLive[0] = cells.Length;
            }

            Dictionary<string, List<int>>? props = null;
            for (var i = 0; i < cells.Length; i++)
            {
                var p = cells[i].Cell.PropId;
                if (string.IsNullOrEmpty(p)) continue;
                props ??= new Dictionary<string, List<int>>(StringComparer.Ordinal);
                if (!props.TryGetValue(p, out var list)) props.Add(p, list = new List<int>());
                list.Add(i);
            }
            if (props is null) return;
            _byProp = new Dictionary<string, (int[] cells, int next)>(props.Count, StringComparer.Ordinal);
            foreach (var (id, list) in props) _byProp.Add(id, (list.ToArray(), 0));
        }

        /// <summary>Cells not yet dealt.</summary>
        public int Count { get; private set; }

        public static int Weight(int layer, int baseLayer) => Math.Max(0, baseLayer - layer + 3);

        public DealCell Take(int index)
        {
            _taken[index] = true;
            Count--;
            _runLive[RunOf(index)]--;
            return _cells[index];
        }

        /// <summary>The first remaining cell whose fixed kind is <paramref name="id"/>, or -1.</summary>
        public int FirstWithProp(string id)
        {
            if (_byProp is null || string.IsNullOrEmpty(id) || !_byProp.TryGetValue(id, out var entry)) return -1;
            var (list, next) = entry;
            while (next < list.Length && _taken[list[next]]) next++;
            if (next != entry.next) _byProp[id] = (list, next);
            return next < list.Length ? list[next] : -1;
        }

        /// <summary>The first remaining cell, or -1.</summary>
        public int First()
        {
            for (var r = 0; r < _runLive.Length; r++)
                if (_runLive[r] > 0) return NthLive(r, 0);
            return -1;
        }

        /// <summary>A uniformly random remaining cell of the lowest remaining layer (runs are layers here).</summary>
        public int RandomOfLowestLayer(Random random)
        {
            for (var r = 0; r < _runLive.Length; r++)
                if (_runLive[r] > 0) return NthLive(r, random.Next(_runLive[r]));
            return -1;
        }

        /// <summary>The sum of the remaining cells' weights.</summary>
        public float TotalWeight(int baseLayer)
        {
            var total = 0;
            for (var r = 0; r < _runLive.Length; r++) total += _runLive[r] * Weight(_runLayer[r], baseLayer);
            return total;
        }

        /// <summary>
        /// Walks the remaining cells in order adding their weights and returns the first at which the sum reaches
        /// <paramref name="target"/>, or -1. Sums are whole numbers, so whole runs are stepped over at once.
        /// </summary>
        public int WeightedPick(float target, int baseLayer)
        {
            long before = 0;
            for (var r = 0; r < _runLive.Length; r++)
            {
                var live = _runLive[r];
                if (live == 0) continue;
                long w = Weight(_runLayer[r], baseLayer);
                if (before + live * w < target) // float compare as the walk does: whole numbers are exact here
                {
                    before += live * w;
                    continue;
                }
                // The smallest j with before + (j + 1) * w >= target (j = 0 when w is 0: then before >= target).
                var j = 0;
                if (w > 0)
                {
                    j = (int)Math.Max(0, Math.Ceiling((target - before) / (double)w) - 1);
                    while (j > 0 && before + j * w >= target) j--;
                    while (j < live - 1 && before + (j + 1) * w < target) j++;
                }
                return NthLive(r, j);
            }
            return -1;
        }

        private int RunOf(int index)
        {
            for (var r = 0; r < _runEnd.Length; r++)
                if (index < _runEnd[r]) return r;
            return _runEnd.Length - 1;
        }

        /// <summary>The n-th remaining cell (from 0) of a run.</summary>
        private int NthLive(int run, int n)
        {
            var i = _runHead[run];
            while (_taken[i]) i++;
            _runHead[run] = i;
            for (; ; i++)
            {
                if (_taken[i]) continue;
                if (n-- == 0) return i;
            }
        }
    }

    /// <summary>Ice, unknown, crate and glue, up to four of each, on tiles without an authored effect.</summary>
    private void AddRandomBlockers(List<EffectData> records, Random random)
    {
        var shuffled = new List<EffectData>(records);
        for (var i = shuffled.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (shuffled[i], shuffled[j]) = (shuffled[j], shuffled[i]);
        }
        var kinds = new[] { TileEffectType.IceBlocker, TileEffectType.UnknownBlocker, TileEffectType.CrateBlocker, TileEffectType.GlueBlocker };
        var counts = new int[kinds.Length];
        for (var i = 0; i < counts.Length; i++) counts[i] = random.Next(0, MaxRandomBlockersPerKind + 1);
        for (var i = 0; i < kinds.Length; i++)
        {
            var needsNeighbour = kinds[i] is TileEffectType.CrateBlocker or TileEffectType.GlueBlocker;
            for (var n = 0; n < counts[i]; n++)
            {
                var at = shuffled.FindIndex(r => r.EffectType == TileEffectType.None &&
                                                 (!needsNeighbour || (r.TileBehavior && HasNeighbourTiles(r.TileBehavior.ElementPosition))));
                if (at < 0) break;
                shuffled[at].EffectType = kinds[i];
                shuffled.RemoveAt(at);
            }
        }
    }

    /// <summary>Makes one tile of the kind and puts it on its cell, covered or not as the board says.</summary>
    public BoardTile SpawnTile(TileData tileData, ElementPosition elementPosition)
    {
        var tile = TileFactory();
        tile.Board = this;
        tile.Initialise(tileData);
        tile.SetPosition(elementPosition);
        var layerObject = layers[elementPosition.layerId].layerObject;
        if (layerObject) tile.transform.SetParent(layerObject!.transform);
        tile.transform.localPosition = LevelScaler.GetPosition(elementPosition, _sizes);
        tile.transform.localScale = System.Numerics.Vector3.One;
        tile.SetScale(TileSize());
        layers[elementPosition.layerId][elementPosition] = tile;
        tile.SetState(IsTileUnconcealed(elementPosition), false);
        tiles.Add(tile);
        tile.ColliderEnabled = true;
        return tile;
    }
}
