namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The extra slot's definition.</summary>
public sealed class PUExtraSlotSettings : PUCustomSettings
{
    public override void Initialise() { }
}
