/*
 * Builds the quit confirmation and routes its buttons. The quit button steps through the
 * carousel's cards and, when none is left, opens LevelFailedPopup; the stay and close buttons both
 * lead to CloseButton, which resumes play. isQuitting ties the two paths together: once set,
 * neither button acts again.
 */
using System.Numerics;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.Analytics;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell;

/// <summary>Confirms leaving a level from the pause: quitting walks the lose carousel and fails the level; staying resumes it.</summary>
public sealed class QuitLevelPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(900, 1000);

    public Button? btnQuit { get; private set; }
    public Button? btnStay { get; private set; }
    public LoseCarousel carousel { get; } = new();
    public bool isQuitting { get; private set; }

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.QUIT_LEVEL_TITLE, PanelSize);
        UiStyle.CloseButton(p, PanelSize, CloseButton);
        btnQuit = UiStyle.Button("QuitButton", p, ScriptLocalization.GENERAL_QUIT, ColorType.Red, new Vector2(0, -200), new Vector2(560, 150), QuitButton);
        btnStay = UiStyle.Button("StayButton", p, ScriptLocalization.QUIT_LEVEL_STAY, ColorType.Green, new Vector2(0, -370), new Vector2(560, 150), CloseButton);
    }

    public override void Initialise()
    {
        base.Initialise();
        // Initialising a popup already on screen must not clear isQuitting or put the carousel
        // back to its start.
        if (IsPageDisplayed) return;
        isQuitting = false;
        carousel.Build(panel!, new Vector2(0, 170), LoseCarousel.Kind.QuitLevel);
    }

    /// <summary>The next card; from the last card the failed level (once).</summary>
    public void QuitButton()
    {
        // Next() returns true while it moved to another card, so with three cards the first two
        // taps only advance and the third quits.
        if (isQuitting || carousel.Next()) return;
        isQuitting = true;
        // This popup hides only from the callback of LevelFailedPopup's ShowPage, not before that
        // page is requested.
        Config.ShowInterstitialAndRunActionForLevelEnd(() => UIController.ShowPage<LevelFailedPopup>(null, () => HideSelf()), LocationType.LevelFailedPopup);
        var unlimited = MainGameController.User?.IsUnlimitedHeartActive() ?? false;
        // Only logs the heart as lost (-1, or 0 under unlimited hearts); nothing is deducted here,
        // since MainGameController.Play spends it at the start.
        EventLogManager.Send(new EventLog(EventLogType.GameQuit) { Heart = unlimited ? 0 : -1 });
    }

    /// <summary>Stay in the level.</summary>
    public void CloseButton()
    {
        if (isQuitting) return;
        CloseThen(() =>
        {
            LevelFlowLevel.Resume();
            MainGameController.ResumeTutorialIfPaused();
        });
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        MainGameController.PlayingGameType = GameType.Match3d;
        MainGameController.tempWinStreak = 2;
        LevelFlowGallery.Show<QuitLevelPopup>();
    }
}
