using Quenvale.Engine;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The tiles still on one layer, by column and row, and the layer's scene object (parent of its tiles).</summary>
public sealed class LayerGrid
{
    public readonly LevelElement[,] grid;
    public readonly GameObject? layerObject;

    public LayerGrid(int width, int height, GameObject? layerObject)
    {
        grid = new LevelElement[Math.Max(0, width), Math.Max(0, height)];
        this.layerObject = layerObject;
    }

    public int Width => grid.GetLength(0);
    public int Height => grid.GetLength(1);

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < grid.GetLength(0) && y < grid.GetLength(1);

    public LevelElement this[ElementPosition p]
    {
        get => grid[p.x, p.y];
        set => grid[p.x, p.y] = value;
    }

    public LevelElement this[int x, int y]
    {
        get => grid[x, y];
        set => grid[x, y] = value;
    }

    /// <summary>A live tile at (x, y); false outside the grid.</summary>
    public bool HasTile(int x, int y) => Contains(x, y) && grid[x, y].State;

    public void Clear()
    {
        if (layerObject) EngineObject.Destroy(layerObject);
    }
}
