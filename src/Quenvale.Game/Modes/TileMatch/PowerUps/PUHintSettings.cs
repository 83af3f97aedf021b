/*
 * Gives the hint its own settings type, with no values beyond the inherited ones.
 */
namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The hint's definition.</summary>
public sealed class PUHintSettings : PUCustomSettings
{
    public override void Initialise() { }
}
