using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.TileMatch.Layouts.Widget;
using Quenvale.Game.Shell.Analytics;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;
using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Shell;

/// <summary>
/// Closes a won level: the stars and finish time (Match3d), the win and bullseye streaks, and Continue, which goes
/// back to the main screen, or right after the first level starts the second one at once.
/// </summary>
public sealed class LevelCompletePopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(900, 1120);

    public Image[] goStars { get; private set; } = [];
    public GameObject? goStarsParent { get; private set; }
    public GameObject? goTime { get; private set; }
    public Text? txtTime { get; private set; }
    public Text? txtStreak { get; private set; }
    public Button? homeButton { get; private set; }
    /// <summary>The race or disco strip under the popup.</summary>
    public EventProgressLayout? eventProgressLayout { get; private set; }
    public int mStarCount { get; private set; }
    /// <summary>The featured blocker's progress (tile levels).</summary>
    public TileEffectActivityProgressLayout? tileEffectProgressLayout { get; private set; }

    /// <summary>The finish-time text when no timer is there (tile levels, the gallery).</summary>
    public static Func<string> FinishTimeText { get; set; } = DefaultFinishTime;

    static LevelCompletePopup()
    {
        GameLoop.Resetting += () => FinishTimeText = DefaultFinishTime;
    }

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.LEVEL_COMPLETE_TITLE, PanelSize);
        eventProgressLayout = EventProgressLayout.Create(this);
        var stars = UiStyle.Element("Stars", p, new Vector2(0, 290), new Vector2(760, 260));
        goStarsParent = stars.gameObject;
        goStars =
        [
            Icon("Star1", stars, "Pictures/star", "#FFC53D", new Vector2(-230, -20), 190),
            Icon("Star2", stars, "Pictures/star", "#FFC53D", new Vector2(0, 30), 240),
            Icon("Star3", stars, "Pictures/star", "#FFC53D", new Vector2(230, -20), 190),
        ];
        var time = UiStyle.Panel("Time", p, new Vector2(0, 70), new Vector2(420, 100), Color.white, UiStyle.RadiusSmall);
        time.raycastTarget = false;
        Icon("Clock", time.rectTransform, "Pictures/clock", "#6C4FD8", new Vector2(-150, 0), 70);
        txtTime = UiStyle.Label("Text", time.rectTransform, "", UiStyle.FontTitle, UiStyle.Ink, new Vector2(40, 0), new Vector2(280, 90), bold: true);
        goTime = time.gameObject;
        tileEffectProgressLayout = TileEffectActivityProgressLayout.Create(p, new Vector2(0, 200));
        txtStreak = Row("Streak", p, "Pictures/streak", "#FF8A3D", "", new Vector2(0, -110));
        homeButton = UiStyle.Button("HomeButton", p, ScriptLocalization.GENERAL_CONTINUE, ColorType.Green, new Vector2(0, -390),
            new Vector2(480, 160), HomeButton);
    }

    public override void Initialise()
    {
        base.Initialise();
        if (IsPageDisplayed) return;
        mStarCount = MainGameController.lastLevelProgressValues.starCount;
        UIController.CloseAllPopups(GetType());
        if (homeButton is not null) homeButton.interactable = true;
        var match3d = LevelFlowLevel.IsMatch3d;
        goStarsParent?.SetActive(match3d);
        goTime?.SetActive(match3d);
        for (var i = 0; i < goStars.Length; i++)
            goStars[i].color = i < mStarCount ? Color.white : new Color(0.55f, 0.52f, 0.5f, 1f);
        if (txtTime is not null) txtTime.text = FinishTimeText();
        if (txtStreak is not null)
        {
            txtStreak.text = StreakText();
            // Nothing to say (no streak yet, or below the streak's first level): no row.
            txtStreak.transform.parent?.gameObject.SetActive(txtStreak.text.Length > 0);
        }
        tileEffectProgressLayout?.FillContent(false);
        Arrange();
    }

    /// <summary>The panel's height and the heights of the blocker strip, the streak row and the button.</summary>
    public readonly record struct Arrangement(float height, float widgetY, float streakY, float buttonY);

    /// <summary>
    /// Where things go: Match3d's stars and time fill the top; a tile level shows the blocker strip there when one is
    /// featured, and without it the panel shrinks to the streak row and the button, so no empty middle is left.
    /// </summary>
    public static Arrangement ArrangementFor(bool match3d, bool widget, bool streak) => (match3d, widget, streak) switch
    {
        (true, _, _) => new(PanelSize.Y, 200, -110, -390),
        (false, true, true) => new(PanelSize.Y, 190, -120, -390),
        (false, true, false) => new(940, 130, 0, -280),
        (false, false, true) => new(720, 0, 100, -170),
        _ => new(560, 0, 0, -90),
    };

    private void Arrange()
    {
        var a = ArrangementFor(LevelFlowLevel.IsMatch3d, tileEffectProgressLayout is { } w && w.gameObject.activeSelf,
            txtStreak?.transform.parent is { } row && row.gameObject.activeSelf);
        ResizeFrame(new Vector2(PanelSize.X, a.height));
        if (tileEffectProgressLayout is not null) ((RectTransform)tileEffectProgressLayout.transform).anchoredPosition = new Vector2(0, a.widgetY);
        if (txtStreak?.transform.parent is RectTransform strip) strip.anchoredPosition = new Vector2(0, a.streakY);
        if (homeButton is not null) ((RectTransform)homeButton.transform).anchoredPosition = new Vector2(0, a.buttonY);
    }

    /// <summary>The title by stars (Match3d); tile levels always read excellent.</summary>
    public static string TitleFor(bool match3d, int stars) => !match3d ? ScriptLocalization.LEVEL_COMPLETE_EXCELLENT : stars switch
    {
        3 => ScriptLocalization.LEVEL_COMPLETE_PERFECT,
        2 => ScriptLocalization.LEVEL_COMPLETE_EXCELLENT,
        1 => ScriptLocalization.LEVEL_COMPLETE_GREAT,
        _ => "",
    };

    /// <summary>
    /// The streak strip: the win streak once it counts (it starts only from its configured level), and the bullseye
    /// streak when it grew; empty when neither has anything to show.
    /// </summary>
    public static string StreakText()
    {
        var user = MainGameController.User;
        if (user is null) return "";
        var parts = new List<string>();
        if (user.winStreak > 0) parts.Add($"{ScriptLocalization.WIN_STREAK_TITLE} {user.winStreak}");
        if (user.bullseyeStreak > 1) parts.Add($"{ScriptLocalization.BULLSEYE_TITLE} x{user.bullseyeStreak}");
        return string.Join("   ", parts);
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        if (titleText is not null) titleText.text = TitleFor(LevelFlowLevel.IsMatch3d, mStarCount);
        tileEffectProgressLayout?.FillContent(true);
        if (panel is not null) eventProgressLayout?.InitializeIfNeeded(panel, null, null);
        QuenvaleLevelController.instance?.ClearSelection();
        for (var s = 1; s <= 3; s++)
        {
            var star = s;
            Scheduler.After(0.25f * star, () => PlayStarSound(star), this);
        }
    }

    public void PlayStarSound(int star)
    {
        if (mStarCount < star || !LevelFlowLevel.IsMatch3d) return;
        AudioManager.Play(star switch { 3 => AudioManager.Sounds.star3, 2 => AudioManager.Sounds.star2, _ => AudioManager.Sounds.star1 });
    }

    /// <summary>Continue: after the level-end interstitial rule, the main screen, or level 2 at once after the first win.</summary>
    public void HomeButton()
    {
        if (homeButton is not null)
        {
            if (!homeButton.interactable) return;
            homeButton.interactable = false;
        }
        Config.ShowInterstitialAndRunActionForLevelEnd(() => UIController.ShowPage<LoadingPopup>(null, () => CloseThen(() =>
        {
            LevelFlowLevel.Unload();
            var level = MainGameController.User?.level ?? 0;
            if (level == 2)
            {
                UIController.HidePage<LoadingPopup>();
                LevelFlowLevel.LoadDirect(2, false);
                return;
            }
            MainGameController.ShowUI(() => UIController.HidePage<LoadingPopup>());
        })), LocationType.LevelCompletePopup);
    }

    /// <summary>Leaves the level of the current mode and shows the main screen.</summary>
    public static void GoHome()
    {
        LevelFlowLevel.Unload();
        MainGameController.ShowUI(null);
    }

    public override void PlayHideAnimation(Action? callback)
    {
        mStarCount = 0;
        base.PlayHideAnimation(callback);
    }

    private static string DefaultFinishTime() => Timer.sInstance is { } t && t ? t.GetLevelFinishTimeString() : "";

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        MainGameController.PlayingGameType = GameType.Match3d;
        MainGameController.lastLevelProgressValues = new LevelProgressValues { starCount = 2 };
        FinishTimeText = () => "01:12";
        LevelFlowGallery.Show<LevelCompletePopup>();
    }

    /// <summary>The tile-level form with the crate strip at level 33 (the host's --show LevelCompletePopupTile).</summary>
    public static void ShowTileGalleryDemo()
    {
        MainGameController.PlayingGameType = GameType.TileMatch;
        MainGameController.lastLevelProgressValues = new LevelProgressValues();
        FinishTimeText = () => "";
        LevelFlowGallery.SamplePlayer().level = 33;
        TileEffectActivityProgressLayout.Activities = () =>
            [new BlockerActivityConfig { type = 2, active = true, ranges = [new BlockerLevelRange { startLevel = 25, endLevel = 60 }] }];
        UIController.ShowPage<LevelCompletePopup>();
    }
}
