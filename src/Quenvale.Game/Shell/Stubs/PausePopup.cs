using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch;

namespace Quenvale.Game.Shell.Stubs;

/// <summary>Stand-in for the pause popup of a tile level: resume, or start the level over.</summary>
public sealed class PausePopup : FlowStandInPopup
{
    protected override string Title => "Paused";
    protected override string Message => "Take a breath.";

    protected override (string, ColorType, Action)[] Buttons =>
    [
        ("Restart", ColorType.Red, () => CloseThen(() =>
        {
            var level = TileMatchLevelController.loadedLevelIndex + 1;
            TileMatchGameController.isGameActive = false;
            TileMatchLevelController.UnloadLevel();
            TileMatchGameController.instance?.LoadLevel(level, null);
        })),
        ("Resume", ColorType.Green, () => CloseThen(() => { })),
    ];
}
