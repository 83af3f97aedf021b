/*
 * Builds one grid and one scene object per level layer, index 0 being the top, and keeps them
 * addressable by layer index until Clear empties the list.
 */
using Quenvale.Engine;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The grids of a board's layers (index = layer index), each with its "Layer NN" scene object.</summary>
public sealed class LayersMatrix
{
    public readonly List<LayerGrid> layers = new();

    public LayersMatrix(LevelData level, Transform? layersParent)
    {
        var sizes = level.Sizes;
        for (var i = 0; i < level.AmountOfLayers; i++)
        {
            var go = new GameObject("Layer " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            if (layersParent) go.transform.SetParent(layersParent);
            go.transform.localPosition = System.Numerics.Vector3.Zero;
            go.transform.localRotation = System.Numerics.Quaternion.Identity;
            go.transform.localScale = System.Numerics.Vector3.One;
            // Size comes from the layer's class, not its own data: with three layers, 0 and 2
            // share the bottom layer's size and 1 takes the second-lowest's.
            var (w, h) = sizes.SizeOf(i);
            layers.Add(new LayerGrid(w, h, go));
        }
    }

    public int Count => layers.Count;

    public LayerGrid this[int layer] => layers[layer];

    public LevelElement this[ElementPosition p]
    {
        // No range check here: a layer or cell outside the board throws.
        get => layers[p.layerId][p.x, p.y];
        set => layers[p.layerId][p.x, p.y] = value;
    }

    public void Clear()
    {
        // Destroys the scene objects while the list still holds their grids; afterwards Count is
        // 0, so checks against it reject every layer.
        foreach (var l in layers) l.Clear();
        layers.Clear();
    }
}
