namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The tutorials of the sequencer, each started by its value's name; the tile-match ones are 16 to 25.</summary>
public enum TutorialType
{
    None = 0,
    TileMatchFirstLevelTutorial = 16,
    TileMatchLowCapacityTutorial = 17,
    TileMatchHintTutorial = 18,
    TileMatchRevertTutorial = 19,
    TileMatchShuffleTutorial = 20,
    TileMatchExtraSlotTutorial = 21,
    TileMatchLinkTutorial = 22,
    TileMatchCrateTileTutorial = 23,
    TileMatchIceTileTutorial = 24,
    TileMatchUnknownTileTutorial = 25,
}
