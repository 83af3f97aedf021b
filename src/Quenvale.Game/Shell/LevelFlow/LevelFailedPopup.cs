/*
 * Ends a lost level for either game mode and routes the player onwards. BuildLayout creates the
 * widgets, and Initialise then freezes the level, books the loss and sets the widgets for the
 * current mode and heart state. Both exits run as nested callbacks in a fixed order: loading page
 * up, popup closed, level unloaded, next screen or level started. A replay without a heart detours
 * through the more-lives offer and comes back into ReplayButton. Level actions go through the
 * LevelFlowLevel delegates, so replacing one of those changes what happens here.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;
using Quenvale.Game.Shell.Analytics;

using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Shell;

/// <summary>
/// Closes a lost level: opening books the loss (once per opening), shows the lost heart, lets a Match3d player pick
/// start boosters again, and offers Home or Replay (Replay costs a heart like a new play).
/// </summary>
public sealed class LevelFailedPopup : LevelFlowPopup
{
    public static readonly Vector2 PanelSize = new(900, 1180);

    /// <summary>The wait before a replayed level loads.</summary>
    public const float ReplayDelay = 1f;

    public Button? homeButton { get; private set; }
    /// <summary>The race or disco strip under the popup.</summary>
    public EventProgressLayout? eventProgressLayout { get; private set; }
    public Button? replayButton { get; private set; }
    public Image? imgHeart { get; private set; }
    public GameObject? goHeartAmount { get; private set; }
    public GameObject? goBoostersParent { get; private set; }
    public BoosterSelectionLayout[] boosterSelectionLayouts { get; private set; } = [];

    /// <summary>Losses booked by this popup in the run (for tests and tools).</summary>
    public static int LossesBooked { get; private set; }

    static LevelFailedPopup()
    {
        // The counter is static and outlives a popup instance, so it is zeroed when the game loop
        // resets. A static constructor runs once per type, which keeps this to one subscription.
        GameLoop.Resetting += () => LossesBooked = 0;
    }

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.LEVEL_FAILED_TITLE, PanelSize);
        eventProgressLayout = EventProgressLayout.Create(this);
        // The corner radius of 150 is half of the 300 side, so the panel draws as a circle behind
        // the heart.
        var halo = UiStyle.Panel("HeartHalo", p, new Vector2(0, 280), new Vector2(300, 300), Color.white, 150);
        halo.raycastTarget = false;
        imgHeart = Icon("Heart", halo.rectTransform, "heart", "#8A94A6", Vector2.Zero, 200);
        var amount = UiStyle.OutlinedLabel("HeartAmount", halo.rectTransform, "-1", UiStyle.FontTitle, UiStyle.ButtonColors(ColorType.Red).rim,
            new Vector2(110, -110), new Vector2(140, 100));
        // The game object is kept, not the label, because Initialise only switches the "-1" on or
        // off and never changes its text.
        goHeartAmount = amount.gameObject;
        var boosters = UiStyle.Element("Boosters", p, new Vector2(0, -40), new Vector2(760, 260));
        goBoostersParent = boosters.gameObject;
        UiStyle.Label("Hint", boosters, ScriptLocalization.LEVEL_PLAY_SELECT_BOOSTERS, UiStyle.FontSmall, UiStyle.InkSoft, new Vector2(0, 110),
            new Vector2(700, 50), bold: true);
        boosterSelectionLayouts =
        [
            BoosterSelectionLayout.Create(boosters, new Vector2(-130, -30), InventoryItemType.Magnet),
            BoosterSelectionLayout.Create(boosters, new Vector2(130, -30), InventoryItemType.ExtraTime),
        ];
        // The centres are 400 apart and each button is 340 wide, which leaves a gap of 60 between
        // Home and Replay.
        homeButton = UiStyle.Button("HomeButton", p, ScriptLocalization.LEVEL_FAILED_HOME, ColorType.Blue, new Vector2(-200, -400), new Vector2(340, 150), HomeButton);
        replayButton = UiStyle.Button("ReplayButton", p, ScriptLocalization.GENERAL_TRY_AGAIN, ColorType.Green, new Vector2(200, -400),
            new Vector2(340, 150), ReplayButton);
    }

    public override void Initialise()
    {
        base.Initialise();
        // A second open while shown must not book the same loss again.
        if (IsPageDisplayed) return;
        // A successful ReplayButton leaves the button disabled, so a reused popup has to enable it
        // again here.
        if (replayButton is not null) replayButton.interactable = true;
        Timer.sInstance?.StopTimer();
        UIController.CloseAllPopups(GetType());
        LevelFlowLevel.Stop();
        var user = MainGameController.User;
        // Read once before the loss is booked, so the heart picture and the "-1" label below agree
        // with each other.
        var unlimited = user?.IsUnlimitedHeartActive() ?? false;
        LossesBooked++;
        MainGameController.LevelFailed();
        if (imgHeart is not null)
            imgHeart.sprite = Engine.Assets.GeneratedSprites.Get(unlimited ? "gen:heart?s=160&c=#FF5FA2" : "gen:heart?s=160&c=#8A94A6");
        // With unlimited hearts nothing is lost, so the "-1" is hidden and the heart is pink
        // instead of grey.
        if (goHeartAmount is not null) goHeartAmount.SetActive(!unlimited);
        // Clears the picks made for the lost level before the toggles are initialised below, so
        // the replay starts from a fresh choice.
        user?.BoosterDeselected();
        var match3d = LevelFlowLevel.IsMatch3d;
        // The tile mode has no start boosters here: the whole row, hint included, is hidden and
        // its toggles are not initialised.
        goBoostersParent?.SetActive(match3d);
        if (match3d) foreach (var b in boosterSelectionLayouts) b.Init();
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        if (panel is not null) eventProgressLayout?.InitializeIfNeeded(panel, null, null);
        Foundation.Audio.AudioManager.Play(Foundation.Audio.AudioManager.Sounds.levelFailed);
    }

    /// <summary>Back to the main screen.</summary>
    public void HomeButton()
    {
        // The loading page is requested first and the rest waits in its callback, so the unload
        // and the return to the main screen happen behind it. It is hidden only from the callback
        // of ShowUI.
        UIController.ShowPage<LoadingPopup>(null, () => CloseThen(() =>
        {
            MainGameController.User?.BoosterDeselected();
            LevelFlowLevel.Unload();
            MainGameController.ShowUI(() => UIController.HidePage<LoadingPopup>());
        }));
    }

    /// <summary>Plays the level again with a heart; without one, the more-lives offer.</summary>
    public void ReplayButton()
    {
        // Disabled at once, because a second tap would count another play and start the replay
        // twice.
        if (replayButton is not null) replayButton.interactable = false;
        if (LevelFlowLevel.HasHeart())
        {
            PreferenceHelper.IncrementLevelPlayCount();
            Config.ShowInterstitialAndRunActionForLevelStart(ReplayLevel, LocationType.LevelFailedPopup);
            return;
        }
        // This path may return to the popup, so the button must be usable again before the popup
        // is hidden.
        if (replayButton is not null) replayButton.interactable = true;
        gameObject.SetActive(false);
        // Closing the offer runs the first callback and shows this popup again. Gaining a heart
        // runs ReplayButton from the top, where HasHeart is checked anew.
        LevelFlowLevel.ShowMoreLives(() =>
        {
            if (!this) return;
            gameObject.SetActive(true);
            // The base version is called on purpose: the override would play the failure sound
            // again and initialise the event strip a second time.
            base.PlayShowAnimation(null);
        }, ReplayButton);
    }

    /// <summary>The replay itself, after the level-start interstitial rule.</summary>
    public void ReplayLevel()
    {
        var user = MainGameController.User;
        if (user is null) return;
        // The heart is spent here and not in ReplayButton, so it goes only once the level-start
        // interstitial step has run its action. Unlimited hearts skip the charge.
        if (!user.IsUnlimitedHeartActive()) user.SpendHeart(1, SourceType.Gameplay, Source.None);
        UIController.ShowPage<LoadingPopup>(null, () => CloseThen(() =>
        {
            // Captured before the unload, and the delayed load below uses this same number.
            var level = user.level;
            LevelFlowLevel.Unload();
            foreach (var booster in user.GetActiveLevelStartBoosters())
            {
                // The log carries the change in stock: a Magnet from the inventory gives Magnet =
                // -1, one covered by the unlimited item gives 0. Whatever is not a Magnet is
                // logged as ExtraTime, so a third start booster would need its own branch.
                var unlimited = booster == InventoryItemType.Magnet ? user.IsUnlimitedMagnetActive() : user.IsUnlimitedExtraTimeActive();
                var log = new EventLog(EventLogType.UseBooster) { Value = booster.ToString(), TransactionResult = TransactionResult.Success };
                log.SetLocation(LocationType.LevelFailedPopup);
                if (booster == InventoryItemType.Magnet) log.Magnet = unlimited ? 0 : -1;
                else log.ExtraTime = unlimited ? 0 : -1;
                EventLogManager.Send(log);
            }
            Scheduler.After(ReplayDelay, () =>
            {
                UIController.HidePage<LoadingPopup>();
                // The flag marks a replay; the default LoadDirect hands it to the tile controller
                // only and ignores it for Match3d.
                LevelFlowLevel.LoadDirect(level, true);
            });
            EventLogManager.Send(new EventLog(EventLogType.TryAgain));
        }));
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        // Set before opening, because Initialise shows the booster row only when the current mode
        // is Match3d.
        MainGameController.PlayingGameType = GameType.Match3d;
        LevelFlowGallery.Show<LevelFailedPopup>();
    }
}
