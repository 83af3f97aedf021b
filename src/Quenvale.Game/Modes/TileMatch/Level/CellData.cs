namespace Quenvale.Game.Modes.TileMatch;

/// <summary>One authored cell: whether a tile stands on it, its blocker and an optional fixed tile kind.</summary>
public sealed class CellData
{
    public bool IsFilled;
    public TileEffectType Effect;
    /// <summary>The tile kind that must stand here; empty for a free choice.</summary>
    public string PropId = string.Empty;

    public CellData() { }

    public CellData(bool isFilled, TileEffectType effect = TileEffectType.None, string? propId = null)
    {
        IsFilled = isFilled;
        Effect = effect;
        PropId = propId ?? string.Empty;
    }

    public bool HasPropId => !string.IsNullOrEmpty(PropId);
}
