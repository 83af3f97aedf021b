using System.Numerics;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell;

/// <summary>A calendar day's puzzle is solved: says so and goes back to the main screen.</summary>
public sealed class PuzzleCalendarLevelCompletePopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(860, 820);

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.LEVEL_COMPLETE_TITLE, PanelSize);
        Icon("Star", p, "Pictures/star", "#FFC53D", new Vector2(0, 150), 240);
        UiStyle.Label("Message", p, ScriptLocalization.PUZZLE_CALENDAR_SOLVED_TODAY, UiStyle.FontBody, UiStyle.Ink,
            new Vector2(0, -90), new Vector2(740, 160));
        UiStyle.Button("ContinueButton", p, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0, -280),
            new Vector2(480, 150), ContinueButton);
    }

    public void ContinueButton() => UIController.ShowPage<LoadingPopup>(null, () => CloseThen(() =>
    {
        LevelFlowLevel.Unload();
        MainGameController.ShowUI(() => UIController.HidePage<LoadingPopup>());
    }));

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.Show<PuzzleCalendarLevelCompletePopup>();
    }
}
