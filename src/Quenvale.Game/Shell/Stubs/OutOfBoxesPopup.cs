using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Shell.Stubs;

/// <summary>
/// Stand-in for the continue offer after a full dock: continuing returns tiles from the dock (no coins are taken
/// until the economy exists); giving up shows the failed level.
/// </summary>
public sealed class OutOfBoxesPopup : FlowStandInPopup
{
    public const float ReviveDelay = 0.5f;

    protected override string Title => "Out of space";
    protected override string Message => "The dock is full.\nContinue with some tiles back on the board?";

    protected override (string, ColorType, Action)[] Buttons =>
    [
        ("Give up", ColorType.Red, () => CloseThen(GiveUp)),
        ("Continue", ColorType.Green, () => CloseThen(() => Scheduler.After(ReviveDelay, () => MainGameController.Revive(false)))),
    ];

    public override void PlayShowAnimation(Action? callback)
    {
        MainGameController.StopTutorial();
        TileMatchGameController.isGameActive = false;
        base.PlayShowAnimation(callback);
    }

    private static void GiveUp()
    {
        if (MainGameController.PlayingGameType == GameType.PuzzleCalendar)
        {
            TileMatchLevelController.UnloadLevel();
            return;
        }
        UIController.ShowPage<LevelFailedPopup>();
    }
}
