using System.Globalization;
using System.Numerics;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.Analytics;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell;

/// <summary>
/// Before a Match3d level: the level and its win streak, the two start-booster toggles, and Play, which needs a
/// heart (or unlimited hearts); without one it offers more lives and comes back.
/// </summary>
public sealed class LevelPlayPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(900, 1100);

    public Button? playButton { get; private set; }
    public Button? closeButton { get; private set; }
    public Text? txtWinStreak { get; private set; }
    public BoosterSelectionLayout[] boosterSelectionLayouts { get; private set; } = [];

    /// <summary>Run when the popup is closed with its close button; set by the opener.</summary>
    public Action? onCloseButton { get; set; }

    protected override void BuildLayout()
    {
        var p = Frame("", PanelSize);
        closeButton = UiStyle.CloseButton(p, PanelSize, CloseButton);
        txtWinStreak = Row("WinStreak", p, "gem", "#FF8A3D", "", new Vector2(0, 300));
        UiStyle.Label("BoostersTitle", p, "Start boosters", UiStyle.FontBody, UiStyle.InkSoft, new Vector2(0, 150), new Vector2(700, 60), bold: true);
        boosterSelectionLayouts =
        [
            BoosterSelectionLayout.Create(p, new Vector2(-130, -20), InventoryItemType.Magnet),
            BoosterSelectionLayout.Create(p, new Vector2(130, -20), InventoryItemType.ExtraTime),
        ];
        playButton = UiStyle.Button("PlayButton", p, ScriptLocalization.GENERAL_PLAY, ColorType.Green, new Vector2(0, -360),
            new Vector2(520, 170), PlayButton);
    }

    public override void Initialise()
    {
        base.Initialise();
        var user = MainGameController.User;
        var level = user?.level ?? 1;
        if (titleText is not null)
            titleText.text = ScriptLocalization.GENERAL_LEVEL_FULL_TEXT.Replace(LocalParam.LEVEL, level.ToString(CultureInfo.InvariantCulture));
        var streakLevel = UserServices.CurrentConfig()?.MinLevels?.winStreakMinLevel ?? 0;
        if (txtWinStreak is not null)
            txtWinStreak.text = level < streakLevel
                ? ScriptLocalization.GENERAL_UNLOCK_AT.Replace(LocalParam.PARAM, streakLevel.ToString(CultureInfo.InvariantCulture))
                : $"{ScriptLocalization.WIN_STREAK_TITLE}: {user?.winStreak ?? 0}";
        user?.GetCurrentLevelDifficulty(d =>
        {
            if (!this || titleText is null) return;
            var word = d switch
            {
                Data.Levels.LevelDifficulty.Hard => ScriptLocalization.LEVEL_DIFFICULTY_HARD,
                Data.Levels.LevelDifficulty.VeryHard => ScriptLocalization.LEVEL_DIFFICULTY_EXTREME,
                _ => "",
            };
            if (word.Length > 0) titleText.text += " - " + word;
        });
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        if (playButton is not null) playButton.interactable = true;
        foreach (var b in boosterSelectionLayouts) b.Init();
    }

    /// <summary>Plays with a heart; without one the more-lives offer, then back here.</summary>
    public void PlayButton()
    {
        if (playButton is not null) playButton.interactable = false;
        if (LevelFlowLevel.HasHeart())
        {
            PreferenceHelper.IncrementLevelPlayCount();
            Config.ShowInterstitialAndRunActionForLevelStart(() => CloseThen(() => MainGameController.Play(null)), LocationType.LevelPlayPopup);
            return;
        }
        gameObject.SetActive(false);
        LevelFlowLevel.ShowMoreLives(() =>
        {
            if (!this) return;
            if (playButton is not null) playButton.interactable = true;
            gameObject.SetActive(true);
            base.PlayShowAnimation(null);
        }, PlayButton);
    }

    public void CloseButton()
    {
        var then = onCloseButton;
        onCloseButton = null;
        CloseThen(then);
    }

    public override void PlayHideAnimation(Action? callback)
    {
        MainGameController.StopTutorial();
        base.PlayHideAnimation(callback);
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        LevelFlowGallery.Show<LevelPlayPopup>();
    }
}
