using Quenvale.Engine;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Modes.Match3d.Timing;
using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Shell.Stubs;

/// <summary>
/// Stand-in for the continue offer after a Match3d level's time ran out: continuing adds the configured seconds
/// (no coins are taken until the economy exists) and drops the magnets of a second or later paid continue;
/// giving up shows the failed level.
/// </summary>
public sealed class TimeIsUpPopup : FlowStandInPopup
{
    public const int DefaultExtraSeconds = 30;

    protected override string Title => "Time is up";
    protected override string Message => "The clock ran out.\nContinue with more time?";

    protected override (string, ColorType, Action)[] Buttons =>
    [
        ("Give up", ColorType.Red, () => CloseThen(() => UIController.ShowPage<LevelFailedPopup>())),
        ("Continue", ColorType.Green, () => CloseThen(Continue)),
    ];

    /// <summary>The paid continue: more time, the timer and input back on, and 3 × (n − 1) magnets for the n-th time-out.</summary>
    public static void Continue()
    {
        var level = QuenvaleLevelController.instance;
        if (level is null) return;
        var seconds = UserServices.CurrentConfig()?.General?.extraTimeDuration ?? 0;
        level.AddTime(seconds > 0 ? seconds : DefaultExtraSeconds);
        Timer.sInstance?.PlayTimer();
        GamePage.RaycasterEnabled = true;
        level.CreateCollectableItemForReplay(MainGameController.timeIsUpCount * 3 - 3, Data.Levels.CollectableItemType.Magnet);
    }
}
