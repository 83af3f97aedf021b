namespace Quenvale.Game.Modes.TileMatch;

/// <summary>One authored layer: a grid of rows (row y is rows[y]).</summary>
public sealed class Layer
{
    public LayerRow[] rows = Array.Empty<LayerRow>();

    public Layer() { }

    public Layer(LayerRow[] rows) => this.rows = rows ?? Array.Empty<LayerRow>();

    public int AmountOfRows => rows.Length;

    /// <summary>Columns of the layer, read from its first row.</summary>
    public int Width => rows.Length > 0 && rows[0] != null ? rows[0].AmountOfCells : 0;

    public int Height => rows.Length;

    public LayerRow this[int i] => rows[i];

    /// <summary>The row, or null outside the layer.</summary>
    public LayerRow? GetRow(int i) => i >= 0 && i < rows.Length ? rows[i] : null;

    /// <summary>The cell (x, y), or null outside the layer.</summary>
    public CellData? GetCell(int x, int y) => GetRow(y)?.GetCell(x);

    public int GetAmountOfFilledCells()
    {
        var n = 0;
        foreach (var r in rows)
            if (r != null) n += r.GetAmountOfFilledCells();
        return n;
    }
}
