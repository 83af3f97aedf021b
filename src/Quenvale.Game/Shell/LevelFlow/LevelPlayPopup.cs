/*
 * Prepares the player for the next level and starts it if a heart is available. Initialise fills
 * the texts, then PlayShowAnimation enables Play, sets up the booster toggles and the event strip,
 * and lastly starts a tutorial if this level has one. A tutorial can lock the other buttons until
 * its end event unlocks them. PlayButton either closes the popup and starts the game or hides it
 * behind the more-lives offer, while FixedUpdate keeps the double-key countdown current.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.Tutorials;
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
    public GameObject? goDoubleKey { get; private set; }
    public Text? txtDoubleKeyTime { get; private set; }
    /// <summary>
    /// Seconds gathered since the chip was last refreshed by FixedUpdate.
    /// </summary>
    private float _doubleKeyElapsed;
    public BoosterSelectionLayout[] boosterSelectionLayouts { get; private set; } = [];
    /// <summary>The race or disco strip under the popup, with its Join.</summary>
    public EventProgressLayout? eventProgressLayout { get; private set; }

    /// <summary>Run when the popup is closed with its close button; set by the opener.</summary>
    public Action? onCloseButton { get; set; }

    protected override void BuildLayout()
    {
        // The title stays empty here because Initialise writes it with the player's level at each
        // opening.
        var p = Frame("", PanelSize);
        eventProgressLayout = EventProgressLayout.Create(this);
        closeButton = UiStyle.CloseButton(p, PanelSize, CloseButton);
        // Row returns the label inside the strip, so the strip itself is the parent of this text;
        // the win-streak tutorial relies on that.
        txtWinStreak = Row("WinStreak", p, "Pictures/streak", "#FF8A3D", "", new Vector2(0, 300));
        // The double-key item's time left: keys of this level count twice while it runs.
        var chip = UiStyle.Panel("DoubleKey", p, new Vector2(0, 410), new Vector2(300, 70), UiStyle.HeaderDark, 35);
        chip.raycastTarget = false;
        Icon("Key", chip.rectTransform, "Pictures/key", "#F2B233", new Vector2(-110, 0), 60);
        UiStyle.OutlinedLabel("Times", chip.rectTransform, "x2", 34f, UiStyle.HeaderDark, new Vector2(-70, -18), new Vector2(60, 40));
        txtDoubleKeyTime = UiStyle.Label("Time", chip.rectTransform, "", UiStyle.FontSmall, Color.white, new Vector2(40, 0), new Vector2(200, 64), bold: true);
        goDoubleKey = chip.gameObject;
        // Hidden until UpdateDoubleKey finds the item running.
        goDoubleKey.SetActive(false);
        UiStyle.KeepClearOfTutorials(UiStyle.Label("BoostersTitle", p, ScriptLocalization.LEVEL_PLAY_SELECT_BOOSTERS, UiStyle.FontBody,
            UiStyle.InkSoft, new Vector2(0, 150), new Vector2(700, 60), bold: true));
        // The order matters: StartTutorialIfNeeded addresses Magnet as index 0 and ExtraTime as
        // index 1.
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
        UpdateDoubleKey();
        // Without a configuration the limit is 0, so no real level is below it and the streak
        // counts as unlocked.
        var streakLevel = UserServices.CurrentConfig()?.MinLevels?.winStreakMinLevel ?? 0;
        // With a limit of 20, level 12 shows the unlock text, while level 20 already shows the
        // streak count.
        if (txtWinStreak is not null)
            txtWinStreak.text = level < streakLevel
                // Locked: say what unlocks, not only where.
                ? $"{ScriptLocalization.WIN_STREAK_TITLE}\n{ScriptLocalization.GENERAL_UNLOCK_AT.Replace(LocalParam.PARAM, streakLevel.ToString(CultureInfo.InvariantCulture))}"
                : $"{ScriptLocalization.WIN_STREAK_TITLE}: {user?.winStreak ?? 0}";
        // The difficulty arrives through a callback, possibly after the popup has gone, hence the
        // check inside. It appends to the title, so the title has to be written before this call.
        user?.GetCurrentLevelDifficulty(d =>
        {
            if (!this || titleText is null) return;
            var word = d switch
            {
                Data.Levels.LevelDifficulty.Hard => ScriptLocalization.LEVEL_DIFFICULTY_HARD,
                Data.Levels.LevelDifficulty.VeryHard => ScriptLocalization.LEVEL_DIFFICULTY_EXTREME,
                _ => "",
            };
            // Other difficulties give an empty word and leave the title as it is.
            if (word.Length > 0) titleText.text += " - " + word;
        });
    }

    /// <summary>Shows the double-key chip with its time left while the item runs.</summary>
    private void UpdateDoubleKey()
    {
        var user = MainGameController.User;
        // True only when there is a user, which the user! below depends on.
        var active = user?.IsDoubleKeyActive() == true;
        goDoubleKey?.SetActive(active);
        if (active && txtDoubleKeyTime is not null)
            txtDoubleKeyTime.text = Foundation.Dates.DateUtils.GetTimeDigitalString(user!.GetDoubleKeyRemainingTime(), true);
    }

    protected override void FixedUpdate()
    {
        // Adds up fixed steps and refreshes the chip about once a second instead of on every step.
        // Setting the sum to zero drops the small excess, which does not matter because the time
        // shown is read afresh from the user.
        _doubleKeyElapsed += Engine.Time.fixedDeltaTime;
        if (_doubleKeyElapsed < 1f) return;
        _doubleKeyElapsed = 0f;
        UpdateDoubleKey();
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        // PlayButton leaves the button disabled, so it is enabled at each opening. This must come
        // before the event strip is set up, since TogglePlayButton flips whatever state it finds.
        if (playButton is not null) playButton.interactable = true;
        foreach (var b in boosterSelectionLayouts) b.Init();
        // While a join from the strip runs, Play is off.
        if (panel is not null) eventProgressLayout?.InitializeIfNeeded(panel, TogglePlayButton, CloseButton);
        // Runs last, because a tutorial locks buttons that the steps above have just enabled.
        StartTutorialIfNeeded();
    }

    private void TogglePlayButton()
    {
        // Flips the state instead of setting it, so the calls must come in pairs: the first turns
        // Play off, the second turns it on again.
        if (playButton is not null) playButton.interactable = !playButton.interactable;
    }

    /// <summary>
    /// The level-start tutorials: a booster on its unlock level (when the player owns one), the win streak on its
    /// first level, and the hard-level note on level 14.
    /// </summary>
    public void StartTutorialIfNeeded()
    {
        // Ends a running tutorial first, even when no new one follows. Below, at most one is
        // started: boosters are checked before the win streak, and the win streak before the
        // hard-level note.
        MainGameController.StopTutorial();
        var user = MainGameController.User;
        var min = UserServices.CurrentConfig()?.MinLevels;
        if (user is null || min is null) return;
        var level = user.level;
        // The number is the index of the matching toggle in boosterSelectionLayouts.
        foreach (var (type, toggle) in new[] { (InventoryItemType.Magnet, 0), (InventoryItemType.ExtraTime, 1) })
        {
            if (level != min.GetMinLevel(type)) continue;
            // On the unlock level without the booster there is nothing to show, and no later tutorial either.
            if (user.GetInventoryItemCount(type) <= 0 || toggle >= boosterSelectionLayouts.Length) return;
            var layout = boosterSelectionLayouts[toggle];
            if (layout.boosterButton is not { } button) return;
            var tutorialType = type == InventoryItemType.Magnet ? TutorialType.MagnetBoosterTutorial : TutorialType.ExtraTimeBoosterTutorial;
            var stage = TutorialExtensions.GetTutorialByName(tutorialType)?.stages.FirstOrDefault();
            if (stage is null) return;
            // The stage must know its target before the tutorial starts.
            stage.SetButtonTarget((RectTransform)layout.transform, button);
            Start(tutorialType, button);
            // The toggle starts out unselected, so that the tap the tutorial asks for is what
            // selects the booster.
            layout.SetBoosterUnselected();
            return;
        }
        if (level == min.winStreakMinLevel && txtWinStreak is not null)
        {
            var stage = TutorialExtensions.GetTutorialByName(TutorialType.WinStreakTutorial)?.stages.FirstOrDefault();
            if (stage is null) return;
            // The streak row has no info button of its own here: a tap passes the stage.
            var row = (RectTransform)txtWinStreak.transform.parent!;
            // Take(1) redirects only the first module and also copes with a stage that has none.
            foreach (var m in stage.arrowModules.Take(1)) m.PointAt(row);
            foreach (var m in stage.highlightModules.Take(1)) m.PointAt(row);
            // With no single target button, every button stays enabled during this tutorial.
            Start(TutorialType.WinStreakTutorial, null);
            return;
        }
        // This level is fixed in code, unlike the booster and streak levels, which come from the
        // configuration.
        if (level == 14 && titleText is not null)
        {
            var stage = TutorialExtensions.GetTutorialByName(TutorialType.HardLevelTutorial)?.stages.FirstOrDefault();
            if (stage is null) return;
            var header = (RectTransform)titleText.transform;
            foreach (var m in stage.popupModules.Take(1)) m.PointAt(header);
            foreach (var m in stage.highlightModules.Take(1)) m.PointAt(header);
            // Started directly and not through Start, so no buttons are locked and no end handler
            // is attached.
            MainGameController.StartTutorial(TutorialType.HardLevelTutorial.ToString());
        }
    }

    private void Start(TutorialType type, Button? only)
    {
        var tutorial = MainGameController.StartTutorial(type.ToString());
        // If no tutorial came up, the buttons must stay unlocked, since no end event would release
        // them.
        if (tutorial is null) return;
        SetDisableOthersButtons(only);
        // Removing before adding keeps a single subscription when the same tutorial object is
        // started again; removing an absent handler does nothing.
        tutorial.onTutorialEnd -= OnTutorialEnd;
        tutorial.onTutorialEnd += OnTutorialEnd;
    }

    private void OnTutorialEnd(Engine.Tutorials.Tutorial tutorial)
    {
        tutorial.onTutorialEnd -= OnTutorialEnd;
        // The tutorial can outlast the popup, so the buttons are touched only while the popup
        // still exists.
        if (this) SetEnableButtons();
    }

    /// <summary>Only <paramref name="button"/> (or every button when none) stays enabled.</summary>
    public void SetDisableOthersButtons(Button? button)
    {
        // Passing the Magnet toggle, for example, disables Play, Close and the ExtraTime toggle
        // and leaves Magnet enabled. Passing null enables them all.
        if (playButton is not null) playButton.interactable = button is null || ReferenceEquals(button, playButton);
        if (closeButton is not null) closeButton.interactable = button is null || ReferenceEquals(button, closeButton);
        foreach (var b in boosterSelectionLayouts)
            if (b.boosterButton is { } t) t.interactable = button is null || ReferenceEquals(button, t);
    }

    public void SetEnableButtons()
    {
        SetDisableOthersButtons(null);
        // The toggles are initialised again after the blanket enable, so they end in the state
        // Init gives them and not merely enabled.
        foreach (var b in boosterSelectionLayouts) b.Init();
    }

    /// <summary>Plays with a heart; without one the more-lives offer, then back here.</summary>
    public void PlayButton()
    {
        // Blocks a second tap, which would count the play twice. On success it stays off until the
        // next opening.
        if (playButton is not null) playButton.interactable = false;
        if (LevelFlowLevel.HasHeart())
        {
            PreferenceHelper.IncrementLevelPlayCount();
            // The steps are nested: the interstitial rule first, then the popup closes, and only
            // then does the game start.
            Config.ShowInterstitialAndRunActionForLevelStart(() => CloseThen(() => MainGameController.Play(null)), LocationType.LevelPlayPopup);
            return;
        }
        gameObject.SetActive(false);
        // Closing the offer restores this popup and its Play button. Gaining a heart calls
        // PlayButton again, which repeats the heart check and goes on to the level.
        LevelFlowLevel.ShowMoreLives(() =>
        {
            if (!this) return;
            if (playButton is not null) playButton.interactable = true;
            gameObject.SetActive(true);
            // Calls the base animation only, so the toggles, event strip and tutorial are not set
            // up a second time.
            base.PlayShowAnimation(null);
        }, PlayButton);
    }

    public void CloseButton()
    {
        // Copied and cleared before closing, so the action runs at most once and the opener has to
        // set it again for the next opening. The event strip uses this same method as its close
        // action.
        var then = onCloseButton;
        onCloseButton = null;
        CloseThen(then);
    }

    public override void PlayHideAnimation(Action? callback)
    {
        // Stops the tutorial before the popup animates away, so it does not go on pointing at
        // widgets that are leaving.
        MainGameController.StopTutorial();
        base.PlayHideAnimation(callback);
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        // No game mode is set first, because nothing in this popup depends on it.
        LevelFlowGallery.Show<LevelPlayPopup>();
    }
}
