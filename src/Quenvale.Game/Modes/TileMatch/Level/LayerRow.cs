namespace Quenvale.Game.Modes.TileMatch;

/// <summary>One row of a layer; column x is cells[x].</summary>
public sealed class LayerRow
{
    public CellData[] cells = Array.Empty<CellData>();

    public LayerRow() { }

    public LayerRow(CellData[] cells) => this.cells = cells ?? Array.Empty<CellData>();

    public int AmountOfCells => cells.Length;

    /// <summary>Whether cell x is filled.</summary>
    public bool this[int i] => cells[i]?.IsFilled == true;

    /// <summary>The cell, or null outside the row.</summary>
    public CellData? GetCell(int i) => i >= 0 && i < cells.Length ? cells[i] : null;

    public int GetAmountOfFilledCells()
    {
        var n = 0;
        foreach (var c in cells)
            if (c is { IsFilled: true }) n++;
        return n;
    }
}
