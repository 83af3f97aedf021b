using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The data rules the deal and the covering rule rely on: at least two layers, layer grids alternating between two
/// sizes that differ by exactly one column and one row, filled cells a positive multiple of three, fixed kinds on
/// every filled cell or none and each in triples, known kinds, and a catalogue large enough for the kinds drawn.
/// A level that breaks one would deal wrongly or never finish dealing, so the database skips it.
/// </summary>
public static class LevelDataValidator
{
    /// <summary>True when the level may be played; <paramref name="errors"/> lists every broken rule.</summary>
    public static bool Validate(LevelData? level, TilesConfig? catalogue, out List<string> errors)
    {
        errors = new List<string>();
        if (level == null)
        {
            errors.Add("no level data");
            return false;
        }
        if (level.layers == null || level.layers.Length < 2)
        {
            errors.Add($"has {level.layers?.Length ?? 0} layers; at least 2 are needed");
            return false;
        }
        for (var k = 0; k < level.layers.Length; k++)
        {
            var layer = level.layers[k];
            if (layer?.rows == null || layer.rows.Length == 0)
            {
                errors.Add($"layer {k} has no rows");
                continue;
            }
            var width = layer.rows[0]?.cells?.Length ?? 0;
            if (width == 0) errors.Add($"layer {k} has no columns");
            for (var y = 0; y < layer.rows.Length; y++)
            {
                var row = layer.rows[y];
                if (row?.cells == null || row.cells.Length != width) errors.Add($"layer {k} row {y} is not {width} cells wide");
                else if (Array.Exists(row.cells, c => c == null)) errors.Add($"layer {k} row {y} has a missing cell");
            }
        }
        if (errors.Count > 0) return false;

        var sizes = level.Sizes;
        for (var k = 0; k < level.layers.Length; k++)
        {
            var expected = sizes.SizeOf(k);
            var actual = (level.layers[k].Width, level.layers[k].Height);
            if (actual != expected) errors.Add($"layer {k} is {actual.Item1}x{actual.Item2}, its size class is {expected.x}x{expected.y}");
        }
        var dx = sizes.EvenLayerSize.x - sizes.OddLayerSize.x;
        var dy = sizes.EvenLayerSize.y - sizes.OddLayerSize.y;
        if (!(dx == dy && Math.Abs(dx) == 1))
            errors.Add($"layer sizes {sizes.EvenLayerSize.x}x{sizes.EvenLayerSize.y} and {sizes.OddLayerSize.x}x{sizes.OddLayerSize.y} must differ by exactly one column and one row");

        var filled = level.GetAmountOfFilledCells();
        if (filled == 0 || filled % 3 != 0) errors.Add($"has {filled} filled cells; a positive multiple of 3 is needed");

        foreach (var layer in level.layers)
        foreach (var row in layer.rows)
        foreach (var cell in row.cells)
        {
            if (!Enum.IsDefined(cell.Effect)) errors.Add($"unknown effect {(int)cell.Effect}");
        }

        if (!Enum.IsDefined(level.orderDirection)) errors.Add($"unknown order direction {(int)level.orderDirection}");

        var withProp = level.GetAmountOfFilledCustomPropCells();
        if (withProp > 0)
        {
            if (withProp != filled) errors.Add($"{withProp} of {filled} filled cells name a fixed kind; all or none must");
            foreach (var entry in level.GetFilledCustomPropCells(catalogue))
            {
                if (entry.count % 3 != 0) errors.Add($"fixed kind {entry.id} is on {entry.count} cells; a multiple of 3 is needed");
                if (catalogue != null && entry.tile == null) errors.Add($"fixed kind {entry.id} is not in the tile catalogue");
            }
        }

        if (level.customPropIds is { Length: > 0 })
        {
            if (catalogue != null && !Array.Exists(level.customPropIds, id => id != null && catalogue.GetTileById(id) != null))
                errors.Add("none of its customPropIds is in the tile catalogue");
        }
        else if (withProp == 0)
        {
            if (level.elementsPerLevel < 1) errors.Add($"elementsPerLevel is {level.elementsPerLevel}; at least 1 is needed");
            var known = catalogue?.tiles?.Count(t => t != null);
            if (known != null && known < level.elementsPerLevel)
                errors.Add($"elementsPerLevel is {level.elementsPerLevel} but the tile catalogue has {known} kinds");
        }
        return errors.Count == 0;
    }
}
