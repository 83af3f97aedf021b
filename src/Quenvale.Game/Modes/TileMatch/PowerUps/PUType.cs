namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The four power-ups by name (registration and use go by item kind).</summary>
public enum PUType
{
    Undo = 0,
    Shuffle = 1,
    Hint = 2,
    ExtraSlot = 3,
}
