/*
 * Moves a list of waiting popups forward through one central step, ShowNextPopup, which starting,
 * resuming and adding to a waiting queue lead to, as does the closing of a queued popup. That step
 * runs the last item's onHide, checks the home tab, picks an item with ChooseNext and hands it to
 * the opener registered in PopupQueueOpeners. The chosen item stays in the list until page opening
 * has settled, or is dropped at once if its opener fails. The list, the state and the last item
 * are shared by these steps without a lock, so calls must not overlap across threads.
 */
using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Ui;

/// <summary>
/// The queue of popups that appear on their own on the home tab: opened one at a time, only while the home tab
/// shows and nothing else is open; each queued popup asks for the next one when it closes.
/// </summary>
public sealed class PopupQueueManager : Behaviour
{
    /// <summary>
    /// The pending wait for open popups to close, kept so that a newer wait or StopQueue can cancel
    /// it.
    /// </summary>
    private ScheduledStep? _waitForPopups;
    private bool _lastItemHideDone;
    /// <summary>
    /// The App whose onRestart is subscribed, remembered so that the handler is taken off the same
    /// object even after App.instance has changed.
    /// </summary>
    private App? _restartSource;

    public static PopupQueueManager? sInstance { get; private set; }

    /// <summary>Items in the order added; null until first needed.</summary>
    public List<PopupQueueItem>? popupQueue { get; private set; }

    public PopupQueueState popupQueueState { get; private set; } = PopupQueueState.INACTIVE;

    public PopupQueueItem? lastPopupQueueItem { get; private set; }

    static PopupQueueManager()
    {
        GameLoop.Resetting += () => sInstance = null;
    }

    public static PopupQueueManager Create()
    {
        // The second test uses the object's own bool conversion, so a non-null reference that
        // converts to false is replaced by a new manager.
        if (sInstance is { } existing && existing) return existing;
        return new GameObject("PopupQueueManager").AddComponent<PopupQueueManager>();
    }

    protected override void Awake()
    {
        sInstance = this;
        HookRestart();
    }

    /// <summary>
    /// Tries again because App.instance may still be null in Awake; if the hook is already in
    /// place, HookRestart returns without subscribing twice.
    /// </summary>
    protected override void Start() => HookRestart();

    protected override void OnDestroy()
    {
        if (_restartSource is not null) _restartSource.onRestart -= OnRestart;
        // The check keeps a manager that is destroyed late from wiping the reference to a newer
        // one.
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    private void HookRestart()
    {
        var app = App.instance;
        if (app is null || ReferenceEquals(app, _restartSource)) return;
        if (_restartSource is not null) _restartSource.onRestart -= OnRestart;
        _restartSource = app;
        app.onRestart += OnRestart;
    }

    /// <summary>
    /// The state must be ACTIVE before the step, which opens nothing otherwise; ClearLast drops an
    /// earlier item's onHide without running it.
    /// </summary>
    public void StartQueue()
    {
        popupQueueState = PopupQueueState.ACTIVE;
        ClearLast();
        ShowNextPopup();
    }

    public void StopQueue()
    {
        popupQueue = null;
        popupQueueState = PopupQueueState.INACTIVE;
        ClearLast();
        CancelWait();
    }

    public void OnRestart() => StopQueue();

    public void PauseQueue() => popupQueueState = PopupQueueState.PAUSED;

    public void ResumeQueue()
    {
        if (popupQueueState != PopupQueueState.PAUSED) return;
        popupQueueState = PopupQueueState.ACTIVE;
        ShowNextPopup();
    }

    /// <summary>
    /// Unlike StopQueue, this keeps the state and a pending wait, so an ACTIVE queue can go on with
    /// items added later.
    /// </summary>
    public void ClearQueue()
    {
        popupQueue = null;
        ClearLast();
    }

    public void AddItem(PopupQueueItem item)
    {
        if (item is null || item.type == PopupQueueType.None) return;
        if (popupQueue is null)
        {
            popupQueue = new List<PopupQueueItem>();
            ClearLast();
        }
        // One item per kind: a second one is ignored even with a higher priority, and the first
        // keeps its data and hook.
        if (popupQueue.Exists(i => i.type == item.type)) return;
        popupQueue.Add(item);
    }

    public void AddItemAndStartQueue(PopupQueueItem item)
    {
        if (item is null || item.type == PopupQueueType.None) return;
        AddItem(item);
        // Wakes a WAITING queue only. In the other states the item just stays in the list for a
        // later step.
        if (popupQueueState != PopupQueueState.WAITING) return;
        popupQueueState = PopupQueueState.ACTIVE;
        ClearLast();
        ShowNextPopup();
    }

    public void RemoveItem(PopupQueueType itemType)
    {
        var index = popupQueue?.FindIndex(i => i.type == itemType) ?? -1;
        if (index >= 0) popupQueue!.RemoveAt(index);
    }

    public void RemoveQueueIfNeeded(PopupQueueItem item) =>
        Scheduler.When(() => !UIController.isOpeningPopup, () => popupQueue?.Remove(item), this);

    /// <summary>The queue is not kept between runs.</summary>
    public void Save() { }

    /// <summary>Opens the next popup when the home tab shows and nothing is open; also every queued popup's close hook.</summary>
    public void ShowNextPopup()
    {
        // Comes before the home tab check, so the hook also runs when the player has already left
        // that tab.
        RunLastItemHide();
        var main = UiServices.MainScreen;
        if (!(main.IsMainPageShowing && main.IsMainMenuPanelSelected && !main.IsMainMenuAnimating))
        {
            popupQueueState = PopupQueueState.WAITING;
            return;
        }
        popupQueue ??= new List<PopupQueueItem>();
        var active = popupQueueState == PopupQueueState.ACTIVE;
        if (active && popupQueue.Count > 0 && UIController.activePopups <= 0 && !UIController.isOpeningPopup)
        {
            var next = ChooseNext(popupQueue);
            lastPopupQueueItem = next;
            _lastItemHideDone = false;
            if (!Open(next))
            {
                // Nothing could be opened for it: drop it and go on with the rest.
                popupQueue.Remove(next);
                // The failed item is still the last one, so its onHide runs at the start of this
                // call. The recursion ends because each failure shortens the list.
                ShowNextPopup();
                return;
            }
            StartRemoveStep(next);
            return;
        }
        if (active && popupQueue.Count > 0 && UIController.activePopups >= 1)
        {
            CancelWait();
            _waitForPopups = Scheduler.When(() => UIController.activePopups == 0 && !UIController.isOpeningPopup, ShowNextPopup, this);
            return;
        }
        if (popupQueue.Count > 0) return;
        popupQueueState = PopupQueueState.WAITING;
    }

    /// <summary>Highest priority above 0 first (the older of equals); without such, the oldest.</summary>
    public static PopupQueueItem ChooseNext(IReadOnlyList<PopupQueueItem> queue)
    {
        // Priorities 0, 5, 5, 2 give the first 5, as a later equal does not replace it; 0 and -1
        // give the 0, the oldest. The list must not be empty, or queue[0] throws.
        PopupQueueItem? best = null;
        foreach (var item in queue)
            if (item.priority > 0 && (best is null || item.priority > best.priority)) best = item;
        return best ?? queue[0];
    }

    /// <summary>
    /// True means that the opener returned without throwing, not that a popup appeared;
    /// StartRemoveStep checks that later.
    /// </summary>
    private bool Open(PopupQueueItem item)
    {
        if (!PopupQueueOpeners.TryGet(item.type, out var opener) || opener is null)
        {
            L.E($"PopupQueue: no opener for {item.type}; skipped", true);
            return false;
        }
        try
        {
            Log.Info($"PopupQueue: opening {item.type}");
            opener(item);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"PopupQueue: opening {item.type} failed; skipped");
            return false;
        }
    }

    private void StartRemoveStep(PopupQueueItem item)
    {
        Scheduler.When(() => !UIController.isOpeningPopup, () =>
        {
            popupQueue?.Remove(item);
            // The popup never appeared (its page could not be made): go on instead of stalling the queue.
            if (ReferenceEquals(lastPopupQueueItem, item) && UIController.activePopups == 0 &&
                popupQueueState == PopupQueueState.ACTIVE)
            {
                L.E($"PopupQueue: the popup of {item.type} could not be shown; skipped", true);
                ShowNextPopup();
            }
        }, this);
    }

    private void RunLastItemHide()
    {
        if (lastPopupQueueItem?.onHide is not { } hide || _lastItemHideDone) return;
        // Set before the call, so a hook that itself leads to ShowNextPopup is not run a second
        // time.
        _lastItemHideDone = true;
        try { hide(); }
        catch (Exception e) { Log.Exception(e, "PopupQueue: onHide of the last item failed"); }
    }

    private void ClearLast()
    {
        lastPopupQueueItem = null;
        _lastItemHideDone = false;
    }

    private void CancelWait()
    {
        _waitForPopups?.Cancel();
        _waitForPopups = null;
    }
}
