/*
 * Holds the level still while the player changes the sound, music, vibration and tip switches,
 * goes on or leaves. Showing the popup stops the level and pauses a playing tutorial, and
 * CloseButton, shared by the close cross and the continue button, undoes both once the popup has
 * closed. QuitButton leaves the level stopped: a calendar level is unloaded behind the loading
 * page, other levels pass to QuitLevelPopup.
 */
using System.Numerics;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Modes.TileMatch.Stubs;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell;

/// <summary>The pause of a level: the sound, music, vibration and tip switches, continue, or quit (through the quit-level confirmation).</summary>
public sealed class PausePopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(860, 900);

    public Button? btnContinue { get; private set; }
    public Button? btnQuit { get; private set; }
    /// <summary>
    /// Empty until BuildLayout fills it, so the loops over it do nothing if they run before the
    /// layout exists.
    /// </summary>
    public Settings.SettingsButton[] settingsButtonsInfo { get; private set; } = [];

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.PAUSE_TITLE, PanelSize);
        UiStyle.CloseButton(p, PanelSize, CloseButton);
        var row = UiStyle.Element("Switches", p, new Vector2(0, 170), new Vector2(820, Settings.SettingsButton.Size.Y));
        settingsButtonsInfo =
        [
            Settings.SettingsButton.Create(row, Settings.SettingButtonType.Sound), Settings.SettingsButton.Create(row, Settings.SettingButtonType.Music),
            Settings.SettingsButton.Create(row, Settings.SettingButtonType.Vibration), Settings.SettingsButton.Create(row, Settings.SettingButtonType.Tip),
        ];
        btnContinue = UiStyle.Button("ContinueButton", p, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0, -90),
            new Vector2(560, 150), CloseButton);
        btnQuit = UiStyle.Button("QuitButton", p, ScriptLocalization.GENERAL_QUIT, ColorType.Red, new Vector2(0, -270),
            new Vector2(560, 150), QuitButton);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        // Paired with Resume and ResumeTutorialIfPaused in CloseButton; a new way back into the
        // level has to undo both calls, or play stays frozen.
        LevelFlowLevel.Stop();
        MainGameController.PauseTutorialIfPlaying();
        foreach (var s in settingsButtonsInfo) s.Initialize(true);
        Settings.SettingsButton.Arrange(settingsButtonsInfo);
    }

    public override void OnLanguageChanged()
    {
        foreach (var s in settingsButtonsInfo) s.Retext();
    }

    /// <summary>Back to the level.</summary>
    public void CloseButton() => CloseThen(() =>
    {
        LevelFlowLevel.Resume();
        MainGameController.ResumeTutorialIfPaused();
    });

    /// <summary>Calendar plays go home at once; other levels ask first.</summary>
    public void QuitButton()
    {
        if (MainGameController.PlayingGameType == GameType.PuzzleCalendar)
        {
            UIController.ShowPage<LoadingPopup>(null, () =>
            {
                LevelFlowLevel.Unload();
                // The loading page is hidden only from ShowUI's callback, so it covers the gap
                // between the unloaded level and the main screen.
                CloseThen(() => MainGameController.ShowUI(() => UIController.HidePage<LoadingPopup>()));
            });
            return;
        }
        // HideSelf and not CloseButton: the level must not resume while the player is being asked
        // to confirm.
        UIController.ShowPage<QuitLevelPopup>(null, () => HideSelf());
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.Show<PausePopup>();
    }
}
