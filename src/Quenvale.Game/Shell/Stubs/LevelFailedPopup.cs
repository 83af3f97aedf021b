using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch;

namespace Quenvale.Game.Shell.Stubs;

/// <summary>Stand-in for the lost-level popup: replays the level a second later.</summary>
public sealed class LevelFailedPopup : FlowStandInPopup
{
    public const float ReplayDelay = 1f;

    protected override string Title => "Level failed";
    protected override string Message => "No more room in the dock.";

    protected override (string, ColorType, Action)[] Buttons =>
    [
        ("Home", ColorType.Red, () => CloseThen(LevelCompletePopup.GoHome)),
        ("Replay", ColorType.Green, () => CloseThen(Replay)),
    ];

    public override void PlayShowAnimation(Action? callback)
    {
        // The loss is booked when the popup opens.
        MainGameController.LevelFailed();
        base.PlayShowAnimation(callback);
    }

    private static void Replay()
    {
        TileMatchGameController.isGameActive = false;
        TileMatchLevelController.UnloadLevel();
        var level = MainGameController.User?.level ?? TileMatchLevelController.loadedLevelIndex + 1;
        Scheduler.After(ReplayDelay, () => TileMatchLevelController.instance?.LoadLevel(level, true, () => TileMatchGameController.isGameActive = true));
    }
}
