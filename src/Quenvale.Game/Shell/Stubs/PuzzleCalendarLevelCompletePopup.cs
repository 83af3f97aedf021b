using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch;

namespace Quenvale.Game.Shell.Stubs;

/// <summary>Stand-in for the calendar day's completion popup: shows the win and plays the day again.</summary>
public sealed class PuzzleCalendarLevelCompletePopup : FlowStandInPopup
{
    protected override string Title => "Puzzle solved";
    protected override string Message => "Today's puzzle is complete.";

    protected override (string, ColorType, Action)[] Buttons =>
    [
        ("OK", ColorType.Green, () => CloseThen(() =>
        {
            var level = TileMatchLevelController.loadedLevelIndex + 1;
            TileMatchLevelController.UnloadLevel();
            TileMatchGameController.instance?.LoadLevel(level, null);
        })),
    ];
}
