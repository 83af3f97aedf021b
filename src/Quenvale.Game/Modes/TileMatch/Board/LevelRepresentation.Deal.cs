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
        if (fixedKinds.Count > 0)
        {
            var entries = fixedKinds.Select(e => (data: e.tile != null ? new TileData(e.tile) : new TileData(e.id, string.Empty), count: e.count)).ToList();
            while (true)
            {
                // Only entries with cells left can be drawn, so the loop ends even on data that breaks the rules.
                var live = entries.Where(e => e.count >= 1).ToList();
                if (live.Count == 0) break;
                var pick = live[Random.Next(live.Count)];
                var at = entries.IndexOf(pick);
                result.Add(pick.data);
                var left = pick.count - 3;
                if (left == 0) entries.RemoveAt(at);
                else entries[at] = (pick.data, left);
                if (n < 4) break;
                n -= 3;
            }
        }
        else if (propList.Count > 0)
        {
            var kinds = new TileData[propList.Count];
            for (var i = 0; i < kinds.Length; i++) kinds[i] = new TileData(propList[i]);
            var counts = new Dictionary<TileData, int>();
            var max = 1;
            while (n > 0)
            {
                var drawn = kinds[Random.Next(kinds.Length)];
                TileData chosen;
                if (!counts.ContainsKey(drawn))
                {
                    counts[drawn] = 1;
                    chosen = drawn;
                }
                else
                {
                    chosen = drawn;
                    foreach (var k in kinds)
                    {
                        if (!counts.TryGetValue(k, out var c))
                        {
                            counts[k] = 1;
                            chosen = k;
                        }
                        else if (c < max)
                        {
                            chosen = k;
                        }
                    }
                }
                var now = counts[chosen] + 1;
                counts[chosen] = now;
                if (now > max) max = now;
                result.Add(chosen);
                n -= 3;
            }
        }
        else
        {
            Log.Error("[Level Representation]: a level without tile kinds cannot be dealt.");
        }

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
        var sets = PrepareInitialTiles(availableObjects, catalogue);
        var direction = level.orderDirection;
        var shuffle = direction == OrderDirection.Shuffle;

        var remaining = new List<TileSpawnData>(level.GetAmountOfFilledCells());
        for (var k = 0; k < level.AmountOfLayers; k++)
        {
            var layer = level.layers[k];
            var size = _sizes.SizeOf(k);
            for (var y = size.y - 1; y >= 0; y--)
            for (var x = 0; x < size.x; x++)
            {
                var cell = layer.GetCell(x, y);
                if (cell is not { IsFilled: true }) continue;
                remaining.Add(new TileSpawnData
                {
                    ElementPosition = new ElementPosition(x, y, k),
                    CellData = cell,
                    LayerIndex = k,
                    Layer = layer,
                    LayerSize = size,
                    order = direction == OrderDirection.Horizontal ? y : direction == OrderDirection.Vertical ? x : k,
                });
            }
        }
        if (!shuffle)
        {
            var sorted = remaining.OrderByDescending(c => c.order).ToList();
            remaining.Clear();
            remaining.AddRange(sorted);
        }

        var records = new List<EffectData>(remaining.Count);
        var anyProp = remaining.Exists(c => c.CellData.HasPropId);
        foreach (var kind in sets)
        {
            if (remaining.Count == 0) break;
            var first = anyProp ? FirstWithProp(remaining, kind.id) : -1;
            if (first < 0)
            {
                if (shuffle)
                {
                    var lowest = int.MaxValue;
                    foreach (var c in remaining) lowest = Math.Min(lowest, c.LayerIndex);
                    var candidates = new List<int>();
                    for (var i = 0; i < remaining.Count; i++)
                        if (remaining[i].LayerIndex == lowest) candidates.Add(i);
                    first = candidates[Random.Next(candidates.Count)];
                }
                else first = 0;
            }
            var firstCell = remaining[first];
            remaining.RemoveAt(first);
            records.Add(Place(kind, firstCell));

            var total = 0f;
            foreach (var c in remaining)
            {
                c.RecalculateWeight(firstCell.LayerIndex);
                total += shuffle ? c.RandomWeight : 1f;
            }
            for (var pickIndex = 0; pickIndex < 2 && remaining.Count > 0; pickIndex++)
            {
                var taken = anyProp ? FirstWithProp(remaining, kind.id) : -1;
                if (taken < 0)
                {
                    var r = shuffle ? (float)(Random.NextDouble() * total) : 1f;
                    var sum = 0f;
                    for (var i = 0; i < remaining.Count; i++)
                    {
                        sum += shuffle ? remaining[i].RandomWeight : 1f;
                        if (sum >= r)
                        {
                            taken = i;
                            break;
                        }
                    }
                }
                if (taken < 0) continue;
                var cell = remaining[taken];
                remaining.RemoveAt(taken);
                total -= shuffle ? cell.RandomWeight : 1f;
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

    private static int FirstWithProp(List<TileSpawnData> cells, string id)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            var p = cells[i].CellData.PropId;
            if (!string.IsNullOrEmpty(p) && string.Equals(p, id, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private EffectData Place(TileData kind, TileSpawnData cell) => new(SpawnTile(kind, cell.ElementPosition), cell.CellData.Effect);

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
