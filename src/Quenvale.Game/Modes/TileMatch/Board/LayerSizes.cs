namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The two grid sizes a level's layers alternate between. Layer k of L belongs to the even class when
/// L - 1 - k is even (the bottom layer and every second one above it), else to the odd class.
/// </summary>
public readonly struct LayerSizes
{
    /// <summary>Columns and rows of the bottom layer.</summary>
    public readonly (int x, int y) EvenLayerSize;
    /// <summary>Columns and rows of the second-lowest layer.</summary>
    public readonly (int x, int y) OddLayerSize;
    public readonly int LayerCount;

    public LayerSizes((int x, int y) even, (int x, int y) odd, int layerCount)
    {
        EvenLayerSize = even;
        OddLayerSize = odd;
        LayerCount = layerCount;
    }

    /// <summary>True when the even class has more columns (rows are not compared).</summary>
    public bool IsEvenLayerBigger => EvenLayerSize.x > OddLayerSize.x;

    public bool IsEvenClass(int layerIndex) => ((LayerCount - 1 - layerIndex) & 1) == 0;

    public (int x, int y) SizeOf(int layerIndex) => IsEvenClass(layerIndex) ? EvenLayerSize : OddLayerSize;

    /// <summary>Whether the layer's grid is the bigger one; with equal sizes the odd class counts as bigger.</summary>
    public bool IsBiggerClass(int layerIndex) => IsEvenClass(layerIndex) ? IsEvenLayerBigger : !IsEvenLayerBigger;

    /// <summary>The sizes of a level: the last layer gives the even class, the one above it the odd class.</summary>
    public static LayerSizes Of(LevelData level)
    {
        var n = level.AmountOfLayers;
        var bottom = level.GetLayer(n - 1);
        var second = level.GetLayer(n - 2) ?? bottom;
        return new LayerSizes(
            bottom is null ? (0, 0) : (bottom.Width, bottom.Height),
            second is null ? (0, 0) : (second.Width, second.Height),
            n);
    }
}
