using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Shell.Stubs;

/// <summary>Stand-in for the won-level popup: shows the win and returns to the main screen.</summary>
public sealed class LevelCompletePopup : FlowStandInPopup
{
    protected override string Title => "Level complete";
    protected override string Message => "Excellent! Level " + ((App.user?.level ?? 2) - 1) + " is done.";

    protected override (string, ColorType, Action)[] Buttons =>
    [
        ("Home", ColorType.Green, () => CloseThen(GoHome)),
    ];

    /// <summary>Leaves the level of the current mode and shows the main screen.</summary>
    public static void GoHome()
    {
        if (MainGameController.PlayingGameType == GameType.Match3d) QuenvaleGameController.instance?.levelController?.DisposeLevelQuickly();
        else
        {
            TileMatchGameController.isGameActive = false;
            TileMatchLevelController.UnloadLevel();
        }
        MainGameController.ShowUI(null);
    }
}
