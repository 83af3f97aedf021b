/*
 * Wires event code to its screens through static delegates: direct openers go into hook
 * properties, while queued popups are registered under their PopupQueueType. The lambdas written
 * here show a page only when invoked, not during registration. Popups with a RegisterOpeners
 * method are left to set up their own openers.
 */
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.EventsUi;

/// <summary>Makes the event screens known to the event controllers and the popup queue.</summary>
public static class EventScreens
{
    public static void Register()
    {
        EventsUiHooks.OpenKeyProgress = () => UIController.ShowPage<KeyProgressPopup>();
        EventsUiHooks.OpenInformation = InformationPopup.OpenFor;
        BalloonStreakPopup.RegisterOpeners();
        RaceEventPopup.RegisterOpeners();
        TeamEventPopup.RegisterOpeners();
        DiscoEventPopup.RegisterOpeners();
        // The caller's callback becomes the popup's onHide, so the caller hears back through the
        // popup's hiding, not from this call returning.
        EventsUiHooks.OpenLuckySpin = done => UIController.ShowPage<LuckySpinPopup>(p => p.onHide = done);
        EventsUiHooks.OpenVideoMeter = done => UIController.ShowPage<VideoMeterPopup>(p => p.onHide = done);
        PopupQueueOpeners.Register(PopupQueueType.LuckySpin, _ => LuckySpinPopup.Open());
        PopupQueueOpeners.Register(PopupQueueType.VideoMeter, _ => VideoMeterPopup.Open());
        PuzzleCalendarEventController.OpenPopup = () => UIController.ShowPage<PuzzleCalendarEventPopup>();
        PopupQueueOpeners.Register(PopupQueueType.PuzzleCalendar, _ => PuzzleCalendarEventPopup.Open());
        Events.Bullseye.BullseyeEventController.OpenPopup = () => UIController.ShowPage<BullseyePopup>();
        PopupQueueOpeners.Register(PopupQueueType.Bullseye, _ => BullseyePopup.Open());
        // Bullseye and BullseyeResult share one opener, and the lambda drops its argument, so Open
        // is not told which type was queued.
        PopupQueueOpeners.Register(PopupQueueType.BullseyeResult, _ => BullseyePopup.Open());
        StarChampionPopup.RegisterOpeners();
        PopupQueueOpeners.Register(PopupQueueType.BullseyeInfo, _ => InformationPopup.OpenBullseyeInfo());
        PopupQueueOpeners.Register(PopupQueueType.StarChampionInfo, _ => InformationPopup.OpenStarChampionInfo());
    }
}
