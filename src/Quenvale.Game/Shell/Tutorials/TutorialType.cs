/*
 * Numbers the game's tutorials from 1 to 25, with 0 kept for none. The value names serve as lookup
 * keys in the sequencer, so renaming one here without renaming its tutorial in the data breaks the
 * match.
 */
namespace Quenvale.Game.Shell.Tutorials;

/// <summary>The game's tutorials; each is found in the sequencer by the exact name of its value.</summary>
public enum TutorialType
{
    /// <summary>
    /// Zero is also what default(TutorialType) gives, so an unset field reads as no tutorial.
    /// </summary>
    None = 0,
    MatchTutorial = 1,
    HintTutorial = 2,
    RevertTutorial = 3,
    ShuffleTutorial = 4,
    FreezeTutorial = 5,
    MagnetBoosterTutorial = 6,
    ExtraTimeBoosterTutorial = 7,
    MarathonItemCollectTutorial = 8,
    OutOfSpaceTutorial = 9,
    TimeIsUpTutorial = 10,
    TimeTutorial = 11,
    WinStreakTutorial = 12,
    MagnetCollectTutorial = 13,
    ClockCollectTutorial = 14,
    HardLevelTutorial = 15,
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
