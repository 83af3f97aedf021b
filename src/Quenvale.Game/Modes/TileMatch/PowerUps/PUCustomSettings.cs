namespace Quenvale.Game.Modes.TileMatch;

/// <summary>A power-up definition with a title on its button.</summary>
public abstract class PUCustomSettings : PUSettings
{
    public string title = string.Empty;
}
