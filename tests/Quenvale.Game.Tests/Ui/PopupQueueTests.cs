/*
 * Tests the queue that shows popups one after another on the home tab. The constructor registers
 * an opener for each kind of item; it records the kind in _opened and shows AlphaTestPopup, whose
 * onHide asks the queue for its next step. A test adds items, starts the queue and then uses Drain
 * or CloseCurrent to play the part of the user closing popups. The order in _opened and the
 * queue's state are what the tests check.
 */
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Tests.Ui;

public sealed class PopupQueueTests : UiFixture
{
    /// <summary>
    /// Filled when an opener is called, before the popup itself exists, so a kind can appear here
    /// without any frame having run.
    /// </summary>
    private readonly List<PopupQueueType> _opened = new();
    private readonly PopupQueueManager _queue;

    public PopupQueueTests()
    {
        Initialise();
        _queue = PopupQueueManager.Create();
        // Each kind opens a catalog popup whose close asks the queue for the next one.
        foreach (var type in Enum.GetValues<PopupQueueType>())
        {
            if (type == PopupQueueType.None) continue;
            var t = type;
            PopupQueueOpeners.Register(t, _ =>
            {
                _opened.Add(t);
                // The callback is attached as the page is initialised, and it is the link that
                // keeps the queue moving: without it, closing a popup would not ask for the next
                // item.
                UIController.ShowPage<AlphaTestPopup>(p => p.onHide = PopupQueueManager.sInstance!.ShowNextPopup);
            });
        }
    }

    /// <summary>Closes the open queue popup as its close button would.</summary>
    private static void CloseCurrent()
    {
        var popup = UIController.GetPage<AlphaTestPopup>()!;
        // The onHide callback has to be passed along here, as hiding a page runs the callback it
        // is given. The popup is fetched first because a created page is no longer registered once
        // hidden.
        UIController.HidePage<AlphaTestPopup>(popup.onHide);
    }

    /// <summary>
    /// A popup appears a frame after it is asked for, so each round runs one frame and then closes
    /// what is displayed, which starts the next opening. Rounds with nothing displayed do nothing,
    /// so the limit only needs to be at least the number of popups expected.
    /// </summary>
    private void Drain(int maxPopups = 10)
    {
        for (var i = 0; i < maxPopups; i++)
        {
            Frames();
            if (UIController.GetPage<AlphaTestPopup>() is { IsPageDisplayed: true }) CloseCurrent();
        }
    }

    [Fact]
    public void Priorities_above_zero_go_first_highest_first_then_the_rest_in_order_added()
    {
        _queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 0));
        _queue.AddItem(new PopupQueueItem(PopupQueueType.RaceEvent, 5));
        _queue.AddItem(new PopupQueueItem(PopupQueueType.Bullseye, 5));
        _queue.AddItem(new PopupQueueItem(PopupQueueType.LuckySpin, 3));
        _queue.AddItem(new PopupQueueItem(PopupQueueType.JoinTeam, -1));
        _queue.StartQueue();
        Drain();
        // The two items of priority 5 keep the order they were added in, then comes 3. The items
        // with 0 and -1 follow in the order added.
        Assert.Equal([PopupQueueType.RaceEvent, PopupQueueType.Bullseye, PopupQueueType.LuckySpin, PopupQueueType.DailyReward, PopupQueueType.JoinTeam], _opened);
        Assert.Equal(PopupQueueState.WAITING, _queue.popupQueueState);
        Assert.Empty(_queue.popupQueue!);
    }

    [Fact]
    public void One_item_per_type_even_while_the_first_is_being_opened()
    {
        _queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 12));
        _queue.StartQueue();
        Assert.True(UIController.isOpeningPopup);
        // Neither call adds anything. The kind is already taken, even though its popup is being
        // opened and the new priority differs, and None is refused whatever its priority.
        _queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 1));
        _queue.AddItem(new PopupQueueItem(PopupQueueType.None, 50));
        Assert.Single(_queue.popupQueue!);
        Drain();
        Assert.Equal([PopupQueueType.DailyReward], _opened);
    }

    [Fact]
    public void Off_the_home_tab_the_queue_waits_even_when_paused_and_add_and_start_reactivates_it()
    {
        _queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 0));
        _queue.PauseQueue();
        Main.IsMainMenuPanelSelected = false;
        // Away from the home tab this step moves the queue from paused to waiting without opening
        // anything. The later resume therefore finds no pause to end and leaves the state alone.
        _queue.ShowNextPopup();
        Assert.Equal(PopupQueueState.WAITING, _queue.popupQueueState);
        _queue.ResumeQueue();
        Assert.Equal(PopupQueueState.WAITING, _queue.popupQueueState);

        Main.IsMainMenuPanelSelected = true;
        _queue.AddItemAndStartQueue(new PopupQueueItem(PopupQueueType.RateUsPopup, 0));
        Assert.Equal(PopupQueueState.ACTIVE, _queue.popupQueueState);
        Drain();
        Assert.Equal([PopupQueueType.DailyReward, PopupQueueType.RateUsPopup], _opened);
    }

    [Fact]
    public void Resume_acts_only_when_paused()
    {
        _queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 0));
        _queue.ResumeQueue();                                      // INACTIVE
        Assert.Equal(PopupQueueState.INACTIVE, _queue.popupQueueState);
        _queue.PauseQueue();
        _queue.ResumeQueue();
        Assert.Equal(PopupQueueState.ACTIVE, _queue.popupQueueState);
        // No frame has run, so resuming must call the opener directly rather than on a later
        // update.
        Assert.Equal([PopupQueueType.DailyReward], _opened);
    }

    [Fact]
    public void After_clear_in_active_state_a_new_item_waits_for_the_next_step()
    {
        _queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 0));
        _queue.AddItem(new PopupQueueItem(PopupQueueType.LuckySpin, 0));
        _queue.StartQueue();
        Frames();
        _queue.ClearQueue();
        Assert.Equal(PopupQueueState.ACTIVE, _queue.popupQueueState);
        // Clearing drops the items but leaves the queue active with its popup still open. Starting
        // an active queue opens nothing at once; the new item is reached when CloseCurrent
        // triggers the next step.
        _queue.AddItemAndStartQueue(new PopupQueueItem(PopupQueueType.VideoMeter, 0));
        Assert.Equal([PopupQueueType.DailyReward], _opened);
        CloseCurrent();
        Drain();
        Assert.Equal([PopupQueueType.DailyReward, PopupQueueType.VideoMeter], _opened);
    }

    [Fact]
    public void A_popup_the_queue_did_not_open_makes_it_wait_until_that_closes()
    {
        UIController.ShowPage<BetaTestPopup>();
        Frames();
        _queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 0));
        _queue.StartQueue();
        Frames(3);
        Assert.Empty(_opened);
        // No callback leads from this popup to the queue, yet one frame after it closes the
        // waiting item has been opened.
        UIController.HidePage<BetaTestPopup>();
        Frames();
        Assert.Equal([PopupQueueType.DailyReward], _opened);
    }

    [Fact]
    public void The_last_items_onHide_runs_once_and_a_batch_can_queue_the_next()
    {
        var hides = 0;
        _queue.AddItem(new PopupQueueItem(PopupQueueType.RaceEventResult, 3, () =>
        {
            // The handler adds an item while the queue is finishing the last one, and that item
            // must still be shown. The two extra steps after Drain check that an empty queue does
            // not run the handler again.
            hides++;
            _queue.AddItem(new PopupQueueItem(PopupQueueType.RaceEventInfo, 3));
        }));
        _queue.StartQueue();
        Drain();
        _queue.ShowNextPopup();
        _queue.ShowNextPopup();
        Assert.Equal(1, hides);
        Assert.Equal([PopupQueueType.RaceEventResult, PopupQueueType.RaceEventInfo], _opened);
    }

    [Fact]
    public void Items_that_cannot_be_opened_are_skipped_and_the_queue_goes_on()
    {
        PopupQueueOpeners.Unregister(PopupQueueType.ChooseOne);
        // Registering a kind again replaces its opener. This one asks for a class with no catalog
        // key, so no page ever appears, while ChooseOne has no opener at all. Their priorities, 9
        // and 8, make the queue meet both failures before it reaches DailyReward.
        PopupQueueOpeners.Register(PopupQueueType.BoosterUnlocked, _ => UIController.ShowPage<UnmakeableTestThing>());
        _queue.AddItem(new PopupQueueItem(PopupQueueType.ChooseOne, 9));
        _queue.AddItem(new PopupQueueItem(PopupQueueType.BoosterUnlocked, 8));
        _queue.AddItem(new PopupQueueItem(PopupQueueType.DailyReward, 7));
        _queue.StartQueue();
        Drain();
        Assert.Equal([PopupQueueType.DailyReward], _opened);
        Assert.Empty(_queue.popupQueue!);
    }

    [Fact]
    public void Stop_and_remove_drop_items()
    {
        _queue.AddItem(new PopupQueueItem(PopupQueueType.JoinTeam, 0));
        _queue.AddItem(new PopupQueueItem(PopupQueueType.DiscoEventInfo, 0));
        _queue.RemoveItem(PopupQueueType.JoinTeam);
        // Removing a kind that is not queued changes nothing. Stopping, unlike clearing, sets the
        // list itself to null, and removal must cope with that too, as the last call checks.
        _queue.RemoveItem(PopupQueueType.LuckySpin);
        Assert.Equal([PopupQueueType.DiscoEventInfo], _queue.popupQueue!.Select(i => i.type));
        _queue.StopQueue();
        Assert.Null(_queue.popupQueue);
        Assert.Equal(PopupQueueState.INACTIVE, _queue.popupQueueState);
        _queue.RemoveItem(PopupQueueType.JoinTeam);
    }
}
