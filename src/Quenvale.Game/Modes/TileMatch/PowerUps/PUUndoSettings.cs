namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The undo's definition: how many tiles one use returns.</summary>
public sealed class PUUndoSettings : PUCustomSettings
{
    public int revertElementsCount = 1;

    public override void Initialise() { }
}
