using Quenvale.Engine.Tutorials;

namespace Quenvale.Game.Shell.Tutorials;

/// <summary>
/// The content of the Match3d and game-flow tutorials, registered with the sequencer by name. Stages that
/// point at a room object are named "FocusItem" (the level wires its tap to them); the others show a text
/// and go on with a tap.
/// </summary>
public static class ShellTutorials
{
    public const string FocusItem = "FocusItem";

    /// <summary>Every tutorial name this set provides.</summary>
    public static readonly string[] Names =
    {
        "MatchTutorial", "HintTutorial", "RevertTutorial", "ShuffleTutorial", "FreezeTutorial",
        "MagnetBoosterTutorial", "ExtraTimeBoosterTutorial", "MarathonItemCollectTutorial", "OutOfSpaceTutorial",
        "TimeIsUpTutorial", "TimeTutorial", "WinStreakTutorial", "MagnetCollectTutorial", "ClockCollectTutorial",
        "HardLevelTutorial",
    };

    /// <summary>Registers the tutorials that are not registered yet (again after a scene reset).</summary>
    public static void Register()
    {
        Add("MatchTutorial",
            TutorialStage.Text("Match", "Tap three equal objects to put them in the bar.\nThree of a kind vanish!", dim: false),
            TutorialStage.Text("Clear", "Clear the room before the time runs out to win.", dim: false));
        Add("TimeTutorial", TutorialStage.Text("Time", "Be quick! The faster you clear the room, the more stars you get.", dim: false));
        Add("HintTutorial", TutorialStage.Text("Hint", "Stuck? Hint puts a matching set into the bar."));
        Add("RevertTutorial", TutorialStage.Text("Revert", "Undo sends the last object back to the room."));
        Add("ShuffleTutorial", TutorialStage.Text("Shuffle", "Shuffle throws the objects around the room."));
        Add("FreezeTutorial", TutorialStage.Text("Freeze", "Freeze stops the timer for a while."));
        Add("MagnetBoosterTutorial", TutorialStage.Text("Magnet", "The magnet pulls a matching set out of the room."));
        Add("ExtraTimeBoosterTutorial", TutorialStage.Text("ExtraTime", "Extra time adds seconds to the clock."));
        Add("MarathonItemCollectTutorial", TutorialStage.Focus(FocusItem, "Tap the key to collect it!"));
        Add("MagnetCollectTutorial", TutorialStage.Focus(FocusItem, "Tap the magnet: it takes a matching set for you."));
        Add("ClockCollectTutorial", TutorialStage.Focus(FocusItem, "Tap the sand watch for extra seconds."));
        Add("OutOfSpaceTutorial", TutorialStage.Text("OutOfSpace", "The bar is full! Make room or use a booster."));
        Add("TimeIsUpTutorial", TutorialStage.Text("TimeIsUp", "Time is up! Add time to finish the room."));
        Add("WinStreakTutorial", TutorialStage.Text("WinStreak", "Win levels in a row to grow your streak and its rewards."));
        Add("HardLevelTutorial", TutorialStage.Text("HardLevel", "A hard level! Take your time and use your boosters."));
    }

    private static void Add(string name, params TutorialStage[] stages)
    {
        if (TutorialSequencer.GetTutorial(name) is not null) return;
        // Text cards without a target sit over the booster row, below the tray, so they never hide the room.
        foreach (var stage in stages)
            foreach (var popup in stage.popupModules)
                if (popup.target is null && popup.offset == System.Numerics.Vector2.Zero) popup.offset = new System.Numerics.Vector2(0f, -800f);
        TutorialSequencer.Register(new Tutorial(name, stages));
    }
}
