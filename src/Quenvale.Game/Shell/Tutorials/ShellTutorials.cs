using Quenvale.Engine.Tutorials;
using static Quenvale.Game.Shell.Tutorials.TutorialCards;

namespace Quenvale.Game.Shell.Tutorials;

/// <summary>
/// The tutorial data of the Match3d mode and the game flow, registered with the sequencer by the names of their
/// <see cref="TutorialType"/> values. Stages that point at a room object are named "FocusItem" (the level wires
/// its tap to them); the others show a text and go on with a tap.
/// </summary>
public static class ShellTutorials
{
    public const string FocusItem = "FocusItem";

    /// <summary>Every tutorial this set provides (the tile-match ones come with that mode).</summary>
    public static readonly TutorialType[] Types =
    {
        TutorialType.MatchTutorial, TutorialType.HintTutorial, TutorialType.RevertTutorial, TutorialType.ShuffleTutorial,
        TutorialType.FreezeTutorial, TutorialType.MagnetBoosterTutorial, TutorialType.ExtraTimeBoosterTutorial,
        TutorialType.MarathonItemCollectTutorial, TutorialType.OutOfSpaceTutorial, TutorialType.TimeIsUpTutorial,
        TutorialType.TimeTutorial, TutorialType.WinStreakTutorial, TutorialType.MagnetCollectTutorial,
        TutorialType.ClockCollectTutorial, TutorialType.HardLevelTutorial,
    };

    /// <summary>The names, as the levels start them.</summary>
    public static readonly string[] Names = Types.Select(t => t.ToString()).ToArray();

    /// <summary>Registers the tutorials that are not registered yet (again after a scene reset).</summary>
    public static void Register()
    {
        // Every level start asks; building the stages only to find them registered cost that frame about 10 ms.
        if (Array.TrueForAll(Names, n => TutorialSequencer.GetTutorial(n) is not null)) return;
        // The tap on a glowing object both closes the card and picks the object.
        var match = Text("Match", $"Tap the {Mark("glowing objects")} to put them in the tray.\nThree alike vanish!", dim: false);
        match.tapReachesScreen = true;
        Add(TutorialType.MatchTutorial, match);
        Add(TutorialType.TimeTutorial,
            Text("Time", $"Clear the goals before the {Mark("clock")} runs out.\nThe faster you are, the more stars you win."));
        Add(TutorialType.HintTutorial, Text("Hint", $"Stuck? {Mark("Hint")} sends goal objects to the tray for you."));
        Add(TutorialType.RevertTutorial, Text("Revert", $"{Mark("Undo")} puts the last object of the tray back into the room."));
        Add(TutorialType.ShuffleTutorial, Text("Shuffle", $"{Mark("Mix")} stirs up the pile so hidden objects come up."));
        Add(TutorialType.FreezeTutorial, Text("Freeze", $"{Mark("Freeze")} stops the clock for ten seconds."));
        // The level-start and continue popups point these at their buttons when they start them.
        Add(TutorialType.MagnetBoosterTutorial, Focus("Magnet", $"Take the {Mark("magnet")} into the level: it pulls a matching set out of the room."));
        Add(TutorialType.ExtraTimeBoosterTutorial, Focus("ExtraTime", $"Take {Mark("extra time")} into the level for more seconds on the clock."));
        Add(TutorialType.MarathonItemCollectTutorial, Focus(FocusItem, $"Tap the {Mark("key")} to collect it. Keys count for the marathon!"));
        Add(TutorialType.MagnetCollectTutorial, Focus(FocusItem, $"Tap the {Mark("magnet")}: it pulls a set of objects out of the room."));
        Add(TutorialType.ClockCollectTutorial, Focus(FocusItem, $"Tap the {Mark("sand watch")}: it adds ten seconds to the clock."));
        Add(TutorialType.OutOfSpaceTutorial, Focus("OutOfSpace", $"The tray is {Mark("full")}! This time clearing it is free."));
        Add(TutorialType.TimeIsUpTutorial, Focus("TimeIsUp", $"{Mark("Time is up")}! This time the extra seconds are free."));
        Add(TutorialType.WinStreakTutorial, Tapped(Focus("WinStreak", $"Win levels in a row to grow your {Mark("streak")} and its rewards.")));
        Add(TutorialType.HardLevelTutorial, Tapped(Focus("HardLevel", $"A {Mark("hard level")}! Take your time and use your boosters.")));
    }

    /// <summary>A pointing stage that a tap passes (its target is set by whoever starts it).</summary>
    private static TutorialStage Tapped(TutorialStage stage)
    {
        stage.trigger.kind = TutorialTriggerKind.Tap;
        stage.dimBackground = true;
        return stage;
    }

    private static void Add(TutorialType type, params TutorialStage[] stages)
    {
        if (TutorialSequencer.GetTutorial(type.ToString()) is not null) return;
        // Plain text cards sit over the booster row, below the tray, so they never hide the room; cards of
        // pointing stages keep beside their target.
        foreach (var stage in stages.Where(s => s.arrowModules.Count == 0 && s.highlightModules.Count == 0))
            foreach (var popup in stage.popupModules)
                if (popup.target is null && popup.offset == System.Numerics.Vector2.Zero) popup.offset = new System.Numerics.Vector2(0f, -800f);
        TutorialCards.Register(type, stages);
    }
}
