/*
 * Supplies ContinuePopup with the texts, price, ad rule and log types for an expired countdown,
 * and carries out the continue in PlayOn. Attempt, read from MainGameController.timeIsUpCount,
 * drives both the price and the bonus magnets. User settings and configuration are read on each
 * access, with fallbacks when either is missing.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Shell;

/// <summary>The Match3d countdown ran out: buy more seconds (coins, free the first time, or ads) or lose the level.</summary>
public sealed class TimeIsUpPopup : ContinuePopup
{
    /// <summary>Seconds of a paid continue when the configuration names none.</summary>
    public const int DefaultExtraSeconds = 30;

    protected override LoseCarousel.Kind Kind => LoseCarousel.Kind.TimeIsUp;
    protected override string Title => ScriptLocalization.TIME_IS_UP_TITLE;
    protected override LocationType Location => LocationType.TimeIsUpPopup;
    protected override EventLogType PlayOnEvent => EventLogType.TimeIsUpPlayOn;
    protected override EventLogType CloseEvent => EventLogType.TimeIsUpClose;
    protected override Source CoinSource => Source.LevelFailedExtraTime;
    public override int Attempt => MainGameController.timeIsUpCount;
    /// <summary>
    /// Without a costs configuration the price is 0.
    /// </summary>
    public override int Price => UserServices.CurrentConfig()?.Costs?.GetLevelFailedCost(false, Attempt) ?? 0;
    protected override RewardedAdConfig? AdRule => UserServices.CurrentConfig()?.Ads?.timeIsUp;
    /// <summary>
    /// Three magnets more per attempt, starting with the second: attempt 1 gives 0, attempt 2 gives
    /// 3, attempt 3 gives 6. Max keeps attempt 0 from giving -3.
    /// </summary>
    public override int MagnetBonus => Math.Max(0, Attempt * 3 - 3);

    protected override bool FirstShown
    {
        // With no user this reads as already shown, and the setter drops the value.
        get => MainGameController.User?.isTimeIsUpShowed ?? true;
        set { if (MainGameController.User is { } u) u.isTimeIsUpShowed = value; }
    }

    /// <summary>Seconds a coin or free continue adds.</summary>
    public static int PaidSeconds => UserServices.CurrentConfig()?.General?.extraTimeDuration is > 0 and var s ? s : DefaultExtraSeconds;

    /// <summary>Seconds an ad continue adds.</summary>
    public static int AdSeconds => UserServices.CurrentConfig()?.Ads?.timeIsUp?.extraTimeDuration ?? 45;

    protected override Tutorials.TutorialType FirstTimeTutorial => Tutorials.TutorialType.TimeIsUpTutorial;

    protected override string OfferText =>
        ScriptLocalization.TIME_IS_UP_CONTINUE_OFFER.Replace(LocalParam.PARAM,
            ScriptLocalization.GENERAL_TIME_SECONDS.Replace(LocalParam.PARAM, PaidSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)), StringComparison.Ordinal);

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        QuenvaleLevelController.instance?.ClearSelection();
    }

    protected override void PlayOn(bool isWatchAd)
    {
        // Time goes on the clock before Resume, so the countdown does not restart from its expired
        // value.
        LevelFlowLevel.AddTime(isWatchAd ? AdSeconds : PaidSeconds);
        LevelFlowLevel.Resume();
        // Ad continues earn no magnets. The amount is fixed here, before the hide, so a later
        // change of the attempt count cannot alter it.
        var magnets = isWatchAd ? 0 : MagnetBonus;
        HideSelf(() =>
        {
            LevelFlowLevel.AddMagnets(magnets);
            // UpdateValue ignores the 1 and adds one use, so PurchasedTime counts continues, by ad
            // as well as by coins, and not seconds.
            MainGameController.LevelLogValues.UpdateValue(LevelValueType.PurchasedTime, 1);
            AudioManager.Play(AudioManager.Sounds.returnGame);
            // More time does not free any room: if the bar is full as well, the player must settle
            // that next in OutOfBoxesPopup.
            if (LevelFlowLevel.IsBarFull()) UIController.ShowPage<OutOfBoxesPopup>();
        });
    }

    /// <summary>Opens this popup with sample data (the host's --show).</summary>
    public static void ShowGalleryDemo()
    {
        MainGameController.PlayingGameType = GameType.Match3d;
        MainGameController.timeIsUpCount = 2;
        MainGameController.tempWinStreak = 2;
        LevelFlowGallery.Show<TimeIsUpPopup>();
    }
}
