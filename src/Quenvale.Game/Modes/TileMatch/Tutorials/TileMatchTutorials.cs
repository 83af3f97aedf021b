/*
 * Supplies the cards for the tile-match tutorials and registers them with the sequencer under
 * their TutorialType. The level controller calls Register before it looks up a tutorial by name,
 * then attaches a tile or button to the stage called FocusItem or FocusButton. Plain text stages
 * such as "MatchThree" take no such target.
 */
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Shell.Tutorials;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The content of the tile-match tutorials: their stages "FocusItem" and "FocusButton" and what each says.</summary>
public static class TileMatchTutorials
{
    /// <summary>
    /// Shared by the registration here and the controller's GetStage calls; a stage under another
    /// name would not be found there.
    /// </summary>
    public const string FocusItem = "FocusItem";
    public const string FocusButton = "FocusButton";

    /// <summary>Registers every tile-match tutorial with the sequencer (again after a scene reset).</summary>
    public static void Register()
    {
        // The first-level tutorial stands for the whole set: if the sequencer knows it, nothing is
        // added, so repeated calls are cheap.
        if (TutorialSequencer.GetTutorial(nameof(TutorialType.TileMatchFirstLevelTutorial)) is not null) return;
        Add(TutorialType.TileMatchFirstLevelTutorial,
            TutorialCards.Focus(FocusItem, $"Tap a {TutorialCards.Mark("tile")} to move it to the dock."),
            TutorialCards.Text("MatchThree", $"{TutorialCards.Mark("Three equal tiles")} in the dock vanish.\nClear the board to win!"));
        Add(TutorialType.TileMatchLowCapacityTutorial,
            TutorialCards.Text("LowSpace", "Careful! Only a few slots are left.\nA full dock loses the level."));
        // Power-up tutorials point at a button of the bar, so their single stage is FocusButton.
        Add(TutorialType.TileMatchHintTutorial, TutorialCards.Focus(FocusButton, "Hint puts a matching set into the dock. Try it!"));
        Add(TutorialType.TileMatchRevertTutorial, TutorialCards.Focus(FocusButton, "Undo sends the last tile back to the board."));
        Add(TutorialType.TileMatchShuffleTutorial, TutorialCards.Focus(FocusButton, "Shuffle mixes the tiles on the board."));
        Add(TutorialType.TileMatchExtraSlotTutorial, TutorialCards.Focus(FocusButton, "Extra slot adds one more place to the dock."));
        // Blocker tutorials point at a tile on the board, so they use FocusItem like the first
        // level.
        Add(TutorialType.TileMatchLinkTutorial, TutorialCards.Focus(FocusItem, "Glued tiles go to the dock together."));
        Add(TutorialType.TileMatchCrateTileTutorial, TutorialCards.Focus(FocusItem, "Take a tile next to the crate to break it open."));
        Add(TutorialType.TileMatchIceTileTutorial, TutorialCards.Focus(FocusItem, "Take tiles next to the ice to melt it."));
        Add(TutorialType.TileMatchUnknownTileTutorial, TutorialCards.Focus(FocusItem, "Hidden tiles show their kind once uncovered."));
    }

    private static void Add(TutorialType type, params TutorialStage[] stages) => TutorialCards.Register(type, stages);
}
