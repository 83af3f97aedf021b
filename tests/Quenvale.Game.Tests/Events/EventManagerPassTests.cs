/*
 * Drives the event manager through its popup passes and its chain of score animations, with stub
 * controllers whose state and completion are fixed by the test. A popup pass puts items in the
 * shared queue and goes on when an item's onHide runs, so tests call that callback by hand to play
 * the closing popup. The animation chain starts a controller's animation, waits for its completion
 * and then moves to the next; tests step frames to see when it waits and when it gives up. One
 * test uses the real daily controllers to check offline behaviour.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Events;

/// <summary>The manager's popup passes and score-animation chain on the fake clock.</summary>
public sealed class EventManagerPassTests : UiFixture
{
    private readonly PopupQueueManager queue;
    private readonly EventManager manager;

    public EventManagerPassTests()
    {
        Initialise();
        queue = PopupQueueManager.Create();
        manager = new GameObject("Events").AddComponent<EventManager>();
    }

    private sealed class Stub(EventType type, EventState state, PopupQueueType queueType, bool completes) : BaseEventController
    {
        /// <summary>
        /// Shows whether the chain has reached this controller, even when its animation never
        /// completes.
        /// </summary>
        public int animations;
        public override EventType GetEventType() => type;
        public override BaseEventConfig? GetConfig() => new BalloonEventConfig();
        public override EventState GetState() => state;
        public override EventButtonState GetRealButtonState() => EventButtonState.Timer;
        public override PopupQueueType GetPopupQueueType() => queueType;
        public override void OnEventButtonClick() { }

        public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion)
        {
            animations++;
            // When completes is false the callback is dropped, which leaves the chain waiting as a
            // broken animation would.
            if (completes) completion?.Invoke();
        }
    }

    [Fact]
    public void A_dropped_duplicate_keeps_the_passes_after_it()
    {
        // A result of the same type already waits in the queue; the new one is dropped, its pass's follow-up is not.
        var waiting = new PopupQueueItem(PopupQueueType.RaceEventResult, 3);
        queue.AddItem(waiting);
        var followed = 0;
        // The new item is dropped for its type, so its follow-up has to hang on the item already
        // waiting. That is why nothing has followed yet and the waiting item's onHide releases it.
        EventManager.EnqueuePopupQueueItem([new PopupQueueItem(PopupQueueType.RaceEventResult, 3)], () => followed++);
        Assert.Single(queue.popupQueue!);
        Assert.Equal(0, followed);
        waiting.onHide!();
        // A second hide of the same item must not run the follow-up again.
        waiting.onHide!();
        Assert.Equal(1, followed);
    }

    [Fact]
    public void Passes_run_results_then_information_then_progress()
    {
        // Race is listed first but is merely in progress, while Bullseye is completed. The result
        // pass therefore queues Bullseye alone, and the order of the controllers does not matter
        // between passes.
        manager.SetControllersForTests([
            (EventType.Race, new Stub(EventType.Race, EventState.Progress, PopupQueueType.RaceEvent, true)),
            (EventType.Bullseye, new Stub(EventType.Bullseye, EventState.Completed, PopupQueueType.BullseyeResult, true)),
        ]);
        manager.CheckPopupQueues();
        Assert.Equal([PopupQueueType.BullseyeResult], queue.popupQueue!.Select(i => i.type));
        var result = queue.popupQueue![0];
        // Plays the queue's part when a popup closes: the item leaves the queue, then its onHide
        // starts the following passes. The information pass finds nothing here, so the progress
        // pass adds Race with priority 1.
        queue.RemoveItem(PopupQueueType.BullseyeResult);
        result.onHide!();
        Assert.Equal([PopupQueueType.RaceEvent], queue.popupQueue!.Select(i => i.type));
        Assert.Equal(1, queue.popupQueue![0].priority);
    }

    [Theory]
    // the ad service serves its own ads, or needs the network (the device is offline in both)
    [InlineData(false, new[] { PopupQueueType.VideoMeter, PopupQueueType.LuckySpin })]
    [InlineData(true, new PopupQueueType[0])]
    public void Offline_the_daily_ad_events_are_offered_when_the_ad_service_needs_no_network(bool needsNetwork, PopupQueueType[] queued)
    {
        var user = User.CreateNew("daily-offline");
        // Level 12 is above both minimum levels of 10, so the ad service's need for a network is
        // what separates the two cases.
        user.level = 12;
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        var config = new Config
        {
            LuckySpin = new LuckySpinConfig
            {
                isActive = true, minLevel = 10, controlType = ControlType.Static,
                targetStreaks = Enumerable.Range(0, 3).Select(i => new LuckySpinReward { rewardIndex = i, rewards = [] }).ToList(),
            },
            VideoMeter = new VideoMeterConfig { isActive = true, minLevel = 10, controlType = ControlType.Static, rewards = [new() { sliderValue = 5, amount = 50 }] },
        };
        Config.SetRemoteForTests(config);
        InternetReachabilityManager.Create();
        AdManager.ServiceFactory = () => new LocalAdMediation { NeedsNetwork = needsNetwork };
        // Daily events ask this static hook whether they may run. Pointing it at the ad manager
        // makes the answer depend on the service created just above and not on the device's
        // connection alone.
        DailyPeriodEventController.isOnline = AdManager.CanReachAds;
        try
        {
            manager.SetControllersForTests([
                (EventType.LuckySpin, new LuckySpinEventController()),
                (EventType.VideoMeter, new VideoMeterEventController()),
            ]);
            Assert.False(InternetReachabilityManager.GetInstance()!.IsOnline);
            manager.CheckPopupQueues();
            // The queue may still be null when nothing was added, which counts as empty. Sorting
            // by type makes the comparison independent of queue order.
            Assert.Equal(queued, (queue.popupQueue ?? []).Select(i => i.type).OrderBy(t => t));
        }
        finally
        {
            // These hooks are static, so they are put back even when an assertion fails; otherwise
            // later tests would run with this user and ad service.
            AdManager.ServiceFactory = () => new LocalAdMediation();
            DailyPeriodEventController.isOnline = AdManager.CanReachAds;
            App.user = null;
            User.isServerUser = false;
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    private static void Step(float seconds)
    {
        var until = Time.time + seconds;
        // The frame limit ends the loop if game time stops advancing, so a stalled clock fails an
        // assertion and does not hang the run.
        for (var i = 0; i < 10_000 && Time.time < until; i++) Frames();
    }

    [Fact]
    public void A_score_animation_that_never_completes_is_ended_after_five_seconds()
    {
        var stuck = new Stub(EventType.Balloon, EventState.Active, PopupQueueType.None, false);
        var next = new Stub(EventType.KeyChallenge, EventState.Active, PopupQueueType.None, true);
        manager.SetControllersForTests([(EventType.Balloon, stuck), (EventType.KeyChallenge, next)]);
        var done = 0;
        Step(0.1f);
        manager.Check(new LevelProgressValues(), () => done++);
        Assert.Equal((1, 0, 0), (stuck.animations, next.animations, done));
        // The two steps bracket the five-second limit: at about 4.5 seconds the chain still waits,
        // and at about 5.3 it has given up on Balloon, run the next animation and completed once.
        Step(4.5f);
        Assert.Equal(0, done);
        Step(0.8f);
        Assert.Equal((1, 1), (next.animations, done));
        Assert.Contains(LogSink.Errors, m => m.Contains("Balloon score animation did not complete"));
    }

    [Fact]
    public void A_chest_popup_the_player_keeps_open_holds_the_chain_without_an_error()
    {
        // The star chest's animation ends only when its popup is closed: a player who takes her time is no fault.
        var chest = new PopupStub(EventType.StarChest);
        var next = new Stub(EventType.KeyChallenge, EventState.Active, PopupQueueType.None, true);
        manager.SetControllersForTests([(EventType.StarChest, chest), (EventType.KeyChallenge, next)]);
        var done = 0;
        Step(0.1f);
        manager.Check(new LevelProgressValues(), () => done++);
        Step(0.5f);
        Assert.True(UIController.GetPage<AlphaTestPopup>() is { IsPageDisplayed: true });
        // Waits four times the limit with the popup open. The chain must neither move on nor log
        // an error, so an open popup has to suspend the timeout.
        Step(EventManager.ScoreAnimationTimeout * 4);
        Assert.Equal((0, 0), (next.animations, done));
        Assert.DoesNotContain(LogSink.Errors, m => m.Contains("did not complete"));

        // Closing the popup hands the stored completion to the page's hide, which lets the chain
        // go on to the next controller.
        UIController.HidePage<AlphaTestPopup>(chest.completion);
        Step(0.5f);
        Assert.Equal((1, 1), (next.animations, done));
        Assert.DoesNotContain(LogSink.Errors, m => m.Contains("did not complete"));
    }

    /// <summary>An animation that opens a popup and completes when the popup is closed, as the chests' do.</summary>
    private sealed class PopupStub(EventType type) : BaseEventController
    {
        public override EventType GetEventType() => type;
        public override BaseEventConfig? GetConfig() => new BalloonEventConfig();
        public override EventState GetState() => EventState.Active;
        public override EventButtonState GetRealButtonState() => EventButtonState.Timer;
        public override PopupQueueType GetPopupQueueType() => PopupQueueType.None;
        public override void OnEventButtonClick() { }

        /// <summary>
        /// Kept for the test to pass on when it closes the popup; PlayScoreAnimation itself never
        /// invokes it.
        /// </summary>
        public Action? completion;

        public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion)
        {
            this.completion = completion;
            UIController.ShowPage<AlphaTestPopup>();
        }
    }
}
