using Quenvale.Engine.Tutorials;

namespace Quenvale.Game.Modes.Match3d.Tips;

/// <summary>
/// The content of the Match3d tutorials, registered with the sequencer under the names the level starts them by;
/// the collectable ones have the "FocusItem" stage that the level binds to the item.
/// </summary>
public static class Match3dTutorials
{
    public const string FocusItem = "FocusItem";

    public static readonly string[] Names =
    {
        "MatchTutorial", "TimeTutorial", "HintTutorial", "RevertTutorial", "ShuffleTutorial", "FreezeTutorial",
        "MarathonItemCollectTutorial", "ClockCollectTutorial", "MagnetCollectTutorial",
    };

    /// <summary>Registers every Match3d tutorial once (again after a scene reset).</summary>
    public static void Register()
    {
        if (TutorialSequencer.GetTutorial("MatchTutorial") is not null) return;
        Add("MatchTutorial", TutorialStage.Text("Match", "Tap the glowing objects to put them in the tray.\nThree alike vanish!", dim: false));
        Add("TimeTutorial", TutorialStage.Text("Time", "Clear the goals before the clock runs out.\nThe faster you are, the more stars you win."));
        Add("HintTutorial", TutorialStage.Text("Hint", "Stuck? Hint sends goal objects to the tray for you."));
        Add("RevertTutorial", TutorialStage.Text("Revert", "Undo puts the last object of the tray back into the room."));
        Add("ShuffleTutorial", TutorialStage.Text("Shuffle", "Mix stirs up the pile so hidden objects come up."));
        Add("FreezeTutorial", TutorialStage.Text("Freeze", "Freeze stops the clock for ten seconds."));
        Add("MarathonItemCollectTutorial", TutorialStage.Focus(FocusItem, "Tap the key to collect it. Keys count for the marathon!"));
        Add("ClockCollectTutorial", TutorialStage.Focus(FocusItem, "Tap the sand watch: it adds ten seconds to the clock."));
        Add("MagnetCollectTutorial", TutorialStage.Focus(FocusItem, "Tap the magnet: it pulls a set of objects out of the room."));
    }

    private static void Add(string name, params TutorialStage[] stages)
    {
        // Text cards without a target sit over the booster row, below the tray, so they never hide the room.
        foreach (var stage in stages)
            foreach (var popup in stage.popupModules)
                if (popup.target is null && popup.offset == System.Numerics.Vector2.Zero) popup.offset = new System.Numerics.Vector2(0f, -800f);
        TutorialSequencer.Register(new Tutorial(name, stages));
    }
}
