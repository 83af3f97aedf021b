namespace Quenvale.Game.Modes.TileMatch;

/// <summary>One background of the level database and the first player level that may show it.</summary>
public sealed class BackgroundData
{
    /// <summary>Asset key of the background's template (see <see cref="TileMatchArt"/>).</summary>
    public string backgroundTemplate = string.Empty;
    public int availableFromLevel = 1;
    public int collectionId;

    public string BackgroundTemplate => backgroundTemplate;
    public int AvailableFromLevel => availableFromLevel;
    public int CollectionId => collectionId;
}
