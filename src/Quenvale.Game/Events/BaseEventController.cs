using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events;

/// <summary>
/// The common part of every event's controller: its section, its state for popups and its button, the click,
/// its share of a won level's animations, and the once-a-second watch of its window. The event manager owns one
/// per event type and pairs it with the home screen's button of that type.
/// </summary>
public abstract class BaseEventController
{
    public EventButton? button { get; private set; }
    protected EventButtonState mButtonState;
    protected bool? mIsActiveForTimeRange;
    protected EventActivityType mActivityType;
    protected bool mIsButtonDisabled;
    protected bool mIsInitialized;
    private User? mSubscribedUser;

    protected static User? user => App.user;

    public EventButtonState ButtonState => mButtonState;

    /// <summary>The button state by the event's own rule, ignoring the manager's hiding; Disabled until the player and configuration are settled.</summary>
    public EventButtonState RealButtonState => User.isServerUser && Config.IsRemoteConfig ? GetRealButtonState() : EventButtonState.Disabled;

    public bool IsButtonDisabled => mIsButtonDisabled;

    public virtual void Initialize(EventButton? eventButton)
    {
        button = eventButton;
        mButtonState = GetButtonState();
        mIsInitialized = true;
        mSubscribedUser?.onUserDataUpdatedFromServer.RemoveListener(OnServerUserInitialized);
        mSubscribedUser = user;
        mSubscribedUser?.onUserDataUpdatedFromServer.RemoveListener(OnServerUserInitialized);
        mSubscribedUser?.onUserDataUpdatedFromServer.AddListener(OnServerUserInitialized);
    }

    public virtual void InitializeButton()
    {
        button?.Initialize(this);
        mButtonState = GetButtonState();
        button?.OnStateChanged(mButtonState);
        UpdateButtonUI();
    }

    public abstract EventType GetEventType();

    /// <summary>The event's section of the current configuration; null when it has none.</summary>
    public abstract BaseEventConfig? GetConfig();

    public abstract EventState GetState();

    public abstract EventButtonState GetRealButtonState();

    public virtual EventButtonState GetButtonState()
    {
        if (!User.isServerUser || !Config.IsRemoteConfig || GetConfig() is null || mIsButtonDisabled) return EventButtonState.Disabled;
        return GetRealButtonState();
    }

    /// <summary>The popup-queue type the current state calls for; None when none.</summary>
    public abstract PopupQueueType GetPopupQueueType();

    public virtual bool IsAvailable() => GetConfig()?.IsAvailable() ?? false;

    public virtual bool IsActive() => GetConfig()?.IsActive() ?? false;

    public abstract void OnEventButtonClick();

    /// <summary>Plays the event's share of the last won level and always calls <paramref name="completion"/>, at once when nothing shows.</summary>
    public abstract void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion);

    public virtual int GetEndTime() => GetConfig()?.GetEventRangeEpoch().end ?? 0;

    public virtual int GetStartTime() => GetConfig()?.GetEventRangeEpoch().start ?? 0;

    public int GetRemainingTime() => GetEndTime() - DateUtils.GetEpocNowTimeInSeconds();

    /// <summary>A level has loaded: a running event marks what leaving the level costs it.</summary>
    public virtual void OnLevelLoaded(User player) { }

    /// <summary>A level was won: a running event books its share into the player's event fields.</summary>
    public virtual void OnLevelWon(User player, LevelProgressValues values) { }

    /// <summary>The poll step, once a second while the manager is initialised.</summary>
    public virtual void OnUpdate()
    {
        if (!mIsInitialized) return;
        var state = GetButtonState();
        if (state != mButtonState)
        {
            mButtonState = state;
            button?.OnStateChanged(state);
            Log.Info($"{GetType().Name} state: {state}");
        }
        if (state == EventButtonState.Timer) button?.OnUpdateTime(GetRemainingTime());
        switch (GetActivityType())
        {
            case EventActivityType.Finished:
                Log.Info($"{GetEventType()} Event Finished");
                OnEventFinish();
                break;
            case EventActivityType.Started:
                Log.Info($"{GetEventType()} Event Started");
                OnEventStart();
                break;
        }
    }

    public virtual void UpdateButtonUI() => button?.UpdateUI();

    public virtual void OnEventStart() => Log.Info(GetEventType() + " is started.");

    public virtual void OnEventFinish() => Log.Info(GetEventType() + " is finished.");

    public virtual void OnServerUserInitialized() { }

    /// <summary>
    /// Watches the window: an event already inside it at the first poll of the run reports Continous, so only a
    /// window that opens or closes while the game runs gives Started or Finished, once.
    /// </summary>
    public EventActivityType GetActivityType()
    {
        var config = GetConfig();
        if (!Config.IsRemoteConfig || config is null || !config.isActive) return mActivityType = EventActivityType.None;
        mIsActiveForTimeRange ??= config.IsActiveForTimeRange();
        var previous = mIsActiveForTimeRange.Value;
        var current = config.IsActiveForTimeRange();
        mIsActiveForTimeRange = current;
        mActivityType = previous == current
            ? current ? EventActivityType.Continous : EventActivityType.None
            : current ? EventActivityType.Started : EventActivityType.Finished;
        return mActivityType;
    }

    public void SetButtonDisable(bool isDisable) => mIsButtonDisabled = isDisable;

    public bool IsFirstShow() => EventManager.instance?.isFirstCheck ?? true;

    /// <summary>The shared locked look: inside the window but below the opening level, locked within unlockedLevel levels of it, else hidden.</summary>
    protected EventButtonState LockedOrDisabled()
    {
        var config = GetConfig();
        if (config is null) return EventButtonState.Disabled;
        var level = user?.level ?? 0;
        return config.unlockedLevel >= config.minLevel - level ? EventButtonState.Locked : EventButtonState.Disabled;
    }

    /// <summary>The toast of a tap while offline: the event, named by <paramref name="title"/>, needs a connection.</summary>
    public static void ShowNeedConnection(string title) =>
        Foundation.Ui.Overlays.Snackbar.Show(Foundation.Localization.ScriptLocalization.EVENT_NEED_CONNECTION
            .Replace(Foundation.Localization.LocalParam.NAME, title, StringComparison.Ordinal), 1f);

    /// <summary>The toast of a tap on the locked event: the level it opens at.</summary>
    public void ShowReachLevel(string title) =>
        Foundation.Ui.Overlays.Snackbar.Show(Foundation.Localization.ScriptLocalization.EVENT_REACH_LEVEL
            .Replace(Foundation.Localization.LocalParam.PARAM, (GetConfig()?.minLevel ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace(Foundation.Localization.LocalParam.NAME, title, StringComparison.Ordinal), 1f);
}
