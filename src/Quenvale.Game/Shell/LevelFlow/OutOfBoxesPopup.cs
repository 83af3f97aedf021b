using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Shell;

/// <summary>
/// The bar (Match3d) or the dock (tile levels) is full: buy a cleared bar (coins, free the first time, or ads) or
/// lose the level; in calendar levels declining goes straight back to the main screen.
/// </summary>
public sealed class OutOfBoxesPopup : ContinuePopup
{
    /// <summary>Calendar continues never cost more than this.</summary>
    public const int CalendarPriceCap = 200;

    /// <summary>The wait between closing the popup and the objects or tiles coming back.</summary>
    public const float ReviveDelay = 0.5f;

    public int mOutOfBoxesCount { get; private set; }

    private static bool IsCalendar => MainGameController.PlayingGameType == GameType.PuzzleCalendar;

    protected override LoseCarousel.Kind Kind => LoseCarousel.Kind.OutOfBoxes;
    protected override string Title => ScriptLocalization.OUT_OF_BOXES_TITLE;
    protected override LocationType Location => LocationType.OutOfBoxesPopup;
    protected override EventLogType PlayOnEvent => EventLogType.OutOfBoxesPlayOn;
    protected override EventLogType CloseEvent => EventLogType.OutOfBoxesClose;
    protected override Source CoinSource => Source.LevelFailedRevert;
    public override int Attempt => mOutOfBoxesCount;
    protected override RewardedAdConfig? AdRule => UserServices.CurrentConfig()?.Ads?.outOfBoxes;
    public override int MagnetBonus => LevelFlowLevel.IsMatch3d ? Math.Max(0, mOutOfBoxesCount * 3 - 3) : 0;
    protected override Tutorials.TutorialType FirstTimeTutorial => Tutorials.TutorialType.OutOfSpaceTutorial;

    protected override string OfferText => ScriptLocalization.OUT_OF_BOXES_CLEAR_BAR;

    public override int Price => IsCalendar
        ? CalendarPrice(UserServices.CurrentConfig()?.PuzzleCalendar?.outOfBoxesCost ?? 0, mOutOfBoxesCount)
        : UserServices.CurrentConfig()?.Costs?.GetLevelFailedCost(true, mOutOfBoxesCount) ?? 0;

    /// <summary>A calendar continue: the cost times the attempt, at most <see cref="CalendarPriceCap"/>.</summary>
    public static int CalendarPrice(int cost, int attempt) => (int)Math.Min((long)cost * attempt, CalendarPriceCap);

    protected override bool FirstShown
    {
        get => MainGameController.User?.isOutOfSpaceShowed ?? true;
        set { if (MainGameController.User is { } u) u.isOutOfSpaceShowed = value; }
    }

    public override void Initialise()
    {
        if (!IsPageDisplayed) mOutOfBoxesCount = MainGameController.outOfBoxesCount;
        base.Initialise();
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        if (LevelFlowLevel.IsMatch3d) QuenvaleLevelController.instance?.ClearSelection();
    }

    protected override void PlayOn(bool isWatchAd)
    {
        if (LevelFlowLevel.IsMatch3d && QuenvaleLevelController.instance is { } level && level) level.IsLevelActive = true;
        HideSelf(() => Scheduler.After(ReviveDelay, () =>
        {
            AudioManager.Play(AudioManager.Sounds.returnGame);
            MainGameController.Revive(isWatchAd);
            MainGameController.LevelLogValues.UpdateValue(LevelValueType.CleanSlot, 1);
        }));
    }

    protected override bool DeclineWithoutCarousel()
    {
        if (!IsCalendar) return false;
        MarkDeclined();
        UIController.ShowPage<LoadingPopup>(null, () => CloseThen(() =>
        {
            LevelFlowLevel.Unload();
            MainGameController.ShowUI(() => UIController.HidePage<LoadingPopup>());
        }));
        return true;
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        MainGameController.PlayingGameType = GameType.TileMatch;
        MainGameController.outOfBoxesCount = 1;
        LevelFlowGallery.Show<OutOfBoxesPopup>();
    }
}
