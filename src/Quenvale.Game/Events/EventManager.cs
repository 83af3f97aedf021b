using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events;

/// <summary>
/// The one owner of the run's live events: a controller per event type paired with its home-screen button, a
/// poll once a second, the order of the left-hand column, and after a level the event popups in three passes
/// (results, information, progress) and the events' score animations one after another.
/// </summary>
public sealed class EventManager : Behaviour, ILevelLiveEvents, Data.Player.Services.IEventManager
{
    /// <summary>A score animation that has not completed by then is ended, so the chain goes on.</summary>
    public const float ScoreAnimationTimeout = 5f;
    public const int ProductionLeftLimit = 4;
    public const int ResultPriority = 3;
    public const int InfoPriority = 3;
    public const int ProgressPriority = 1;

    /// <summary>The events of the game, in poll, popup and animation order.</summary>
    public static readonly EventType[] DefaultEventTypes =
    [
        EventType.KeyChallenge, EventType.LevelChest, EventType.StarChest, EventType.Balloon, EventType.LuckySpin, EventType.VideoMeter,
        EventType.PuzzleCalendar, EventType.Bullseye, EventType.StarChampion, EventType.Race, EventType.Team, EventType.DiscoFever,
    ];

    /// <summary>The events whose buttons stand in the left-hand column, in order of preference.</summary>
    public static readonly EventType[] DefaultLeftSideEvents =
        [EventType.KeyChallenge, EventType.DiscoFever, EventType.Balloon, EventType.LuckySpin, EventType.VideoMeter];

    private static EventManager? _instance;

    public static EventManager? instance => _instance is { } m && m ? m : null;

    public List<EventType> eventTypes { get; } = new(DefaultEventTypes);
    public List<EventType> leftSideEvents { get; } = new(DefaultLeftSideEvents);
    public List<EventButton> buttons { get; } = new();
    public float checkInterval { get; set; } = 1f;
    public bool IsInitialized { get; private set; }
    public bool isFirstCheck { get; private set; } = true;

    /// <summary>Whether the build counts as production for the column's limit; the project setting unless a test sets it.</summary>
    public Func<bool> isProduction { get; set; } = () => ProjectSettings.IS_PROD;

    private readonly Dictionary<EventType, BaseEventController> mControllers = new();
    private float checkTime = float.NegativeInfinity;
    private readonly List<(Func<bool> ready, Action then)> _waits = new();
    private readonly List<(float deadline, Action end)> _animationDeadlines = new();
    private App? _restartSource;

    public IReadOnlyDictionary<EventType, BaseEventController> Controllers => mControllers;

    static EventManager()
    {
        GameLoop.Resetting += () => _instance = null;
    }

    /// <summary>The run's manager, created once and kept across scene loads; it also receives the levels' loads and wins.</summary>
    public static EventManager Create()
    {
        if (instance is { } existing) return existing;
        var go = new GameObject("EventManager");
        var m = go.AddComponent<EventManager>();
        return m;
    }

    protected override void Awake()
    {
        if (instance is { } other && !ReferenceEquals(other, this))
        {
            Destroy(gameObject);
            return;
        }
        _instance = this;
        MainGameController.LiveEvents = this;
        HookRestart();
    }

    protected override void OnDestroy()
    {
        if (_restartSource is not null) _restartSource.onRestart -= OnRestart;
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
        if (ReferenceEquals(MainGameController.LiveEvents, this)) MainGameController.LiveEvents = new NoLiveEvents();
    }

    private void HookRestart()
    {
        var app = App.instance;
        if (app is null || ReferenceEquals(app, _restartSource)) return;
        if (_restartSource is not null) _restartSource.onRestart -= OnRestart;
        _restartSource = app;
        app.onRestart += OnRestart;
    }

    /// <summary>The application restarts softly: the controllers go and the next Initialize builds them again.</summary>
    public void OnRestart()
    {
        IsInitialized = false;
        mControllers.Clear();
    }

    /// <summary>The home screen hands over its event buttons; an initialised manager pairs them at once.</summary>
    public void SetButtons(IEnumerable<EventButton> list)
    {
        buttons.Clear();
        buttons.AddRange(list.Where(b => b is not null && b));
        if (IsInitialized) Initialize();
    }

    public void Initialize()
    {
        HookRestart();
        IsInitialized = false;
        mControllers.Clear();
        foreach (var type in eventTypes)
            if (CreateEventController(type) is { } c && !mControllers.ContainsKey(type)) mControllers[type] = c;
            else Log.Error("EventManager: no controller for " + type);
        foreach (var type in eventTypes)
            if (mControllers.TryGetValue(type, out var c)) c.Initialize(buttons.FirstOrDefault(b => b && b.GetEventType() == type));
        CheckLeftButtonsCanActive();
        foreach (var type in eventTypes)
            if (mControllers.TryGetValue(type, out var c)) c.InitializeButton();
        IsInitialized = true;
        // The game flow's level loads and wins reach the events through this manager.
        MainGameController.LiveEvents = this;
        Data.Player.Services.UserServices.Events = this;
        Log.Info("EventManager initialized: " + string.Join(", ", mControllers.Keys));
    }

    /// <summary>
    /// Does once, on a worker at start-up, what <see cref="Initialize"/> would otherwise compile in the splash's last
    /// frame: the generic code over the event type (the controller table, the column's selection, the log line) and
    /// the schedules' window code, run on sample sections no one else sees (about 30 ms of that frame).
    /// </summary>
    public static void Prewarm()
    {
        var table = new Dictionary<EventType, BaseEventController>();
        var types = new List<EventType>(DefaultEventTypes);
        foreach (var type in types)
            if (!table.ContainsKey(type)) table[type] = null!;
        _ = table.TryGetValue(EventType.Team, out _);
        var selection = types.Concat(DefaultLeftSideEvents).Concat(types).Take(ProductionLeftLimit).ToList();
        _ = selection.Contains(EventType.Balloon);
        _ = string.Join(", ", table.Keys);
        // Any date does: only the code is wanted, not the answer.
        var now = new DateTime(2026, 1, 5, 12, 0, 0, DateTimeKind.Utc);
        BaseEventConfig Sample(BaseEventConfig c)
        {
            c.isActive = true;
            c.controlType = ControlType.Period;
            c.pStartDays = [Day.Thursday, Day.Monday];
            c.pDuration = 48;
            return c;
        }
        var bullseye = Sample(new BullseyeConfig());
        var star = Sample(new StarChampionConfig());
        _ = bullseye.WindowAt(now);
        _ = RankGroups.RankGroupWindows.FindOverlap(bullseye, star, now);
    }

    public static BaseEventController? CreateEventController(EventType type) => type switch
    {
        EventType.KeyChallenge => new KeyChallengeEventController(),
        EventType.LevelChest => new LevelChestEventController(),
        EventType.StarChest => new StarChestEventController(),
        EventType.Balloon => new BalloonEventController(),
        EventType.Race => new RaceEventController(),
        EventType.DiscoFever => new Disco.DiscoEventController(),
        EventType.Bullseye => new Bullseye.BullseyeEventController(),
        EventType.StarChampion => new StarChampion.StarChampionController(),
        EventType.LuckySpin => new LuckySpinEventController(),
        EventType.VideoMeter => new VideoMeterEventController(),
        EventType.PuzzleCalendar => new PuzzleCalendarEventController(),
        EventType.Team => new TeamEventController(),
        _ => null,
    };

    public static EventType GetEventType(Type controllerClass) =>
        ControllerTypes.TryGetValue(controllerClass, out var t) ? t : EventType.None;

    private static readonly Dictionary<Type, EventType> ControllerTypes = new()
    {
        [typeof(KeyChallengeEventController)] = EventType.KeyChallenge,
        [typeof(LevelChestEventController)] = EventType.LevelChest,
        [typeof(StarChestEventController)] = EventType.StarChest,
        [typeof(BalloonEventController)] = EventType.Balloon,
        [typeof(RaceEventController)] = EventType.Race,
        [typeof(Disco.DiscoEventController)] = EventType.DiscoFever,
        [typeof(Bullseye.BullseyeEventController)] = EventType.Bullseye,
        [typeof(StarChampion.StarChampionController)] = EventType.StarChampion,
        [typeof(LuckySpinEventController)] = EventType.LuckySpin,
        [typeof(VideoMeterEventController)] = EventType.VideoMeter,
        [typeof(PuzzleCalendarEventController)] = EventType.PuzzleCalendar,
        [typeof(TeamEventController)] = EventType.Team,
    };

    /// <summary>Puts controllers in place without buttons (tests of the manager's own rules).</summary>
    internal void SetControllersForTests(IEnumerable<(EventType type, BaseEventController controller)> controllers)
    {
        mControllers.Clear();
        eventTypes.Clear();
        foreach (var (type, c) in controllers)
        {
            eventTypes.Add(type);
            mControllers[type] = c;
            c.Initialize(null);
        }
        IsInitialized = true;
    }

    public T? Get<T>() where T : BaseEventController
    {
        var type = GetEventType(typeof(T));
        return type != EventType.None && mControllers.TryGetValue(type, out var c) ? c as T : null;
    }

    public void AppendRaceStreak() => (Get(EventType.Race) as RaceEventController)?.AppendRaceStreak();

    public bool IsTeamEventCollecting() => Get(EventType.Team) is TeamEventController { } c && c.IsCollecting();

    public BaseEventController? Get(EventType type) => mControllers.TryGetValue(type, out var c) ? c : null;

    public T? GetButton<T>() where T : EventButton => buttons.OfType<T>().FirstOrDefault(b => b);

    protected override void Update()
    {
        RunWaits();
        RunAnimationDeadlines();
        if (!IsInitialized || mControllers.Count != eventTypes.Count) return;
        if (Time.time - checkTime < checkInterval) return;
        Poll();
    }

    /// <summary>One poll of every controller in order, then the column is arranged again.</summary>
    public void Poll()
    {
        checkTime = Time.time;
        foreach (var type in eventTypes)
            if (mControllers.TryGetValue(type, out var c)) c.OnUpdate();
        CheckLeftButtonsCanActive();
    }

    /// <summary>
    /// The left-hand column: finished events first, then running and claimable, then locked, each in preference
    /// order, up to four in production (at least every finished and running one elsewhere); the rest are hidden,
    /// except the key challenge and the chests. The shown ones stand in the selection's order. Returns the selection.
    /// </summary>
    public List<EventType> CheckLeftButtonsCanActive()
    {
        var finished = new List<EventType>();
        var running = new List<EventType>();
        var locked = new List<EventType>();
        foreach (var type in leftSideEvents)
        {
            if (!mControllers.TryGetValue(type, out var c)) continue;
            switch (c.RealButtonState)
            {
                case EventButtonState.Finished: finished.Add(type); break;
                case EventButtonState.Timer or EventButtonState.Claimable: running.Add(type); break;
                case EventButtonState.Locked: locked.Add(type); break;
            }
        }
        var limit = isProduction() ? ProductionLeftLimit : Math.Max(ProductionLeftLimit, finished.Count + running.Count);
        var selection = finished.Concat(running).Concat(locked).Take(limit).ToList();
        for (var k = 0; k < selection.Count; k++)
        {
            var parent = mControllers[selection[k]].button?.rtParent;
            if (parent is not null && parent && parent.GetSiblingIndex() != k + 1) parent.SetSiblingIndex(k + 1);
        }
        foreach (var type in leftSideEvents)
        {
            if (type is EventType.KeyChallenge or EventType.LevelChest or EventType.StarChest) continue;
            if (mControllers.TryGetValue(type, out var c)) c.SetButtonDisable(!selection.Contains(type));
        }
        return selection;
    }

    public bool IsInfoShowActive(EventType type)
    {
        var period = Get(type)?.GetConfig()?.showInfoPeriod ?? 0;
        return (long)period + PreferenceHelper.GetEventInfoLastShowTime(type) < DateUtils.GetEpocNowTimeInSeconds();
    }

    public void SetInfoShowTime(EventType type) => PreferenceHelper.SetEventInfoLastShowTime(type, DateUtils.GetEpocNowTimeInSeconds());

    public void DeleteInfoShowTime(EventType type) => PreferenceHelper.SetEventInfoLastShowTime(type, 0);

    /// <summary>The pass after a level: refresh the buttons, queue the popup passes, and chain the score animations.</summary>
    public void Check(LevelProgressValues? levelValues, Action? completion)
    {
        When(() => IsInitialized, () =>
        {
            foreach (var type in eventTypes)
                if (mControllers.TryGetValue(type, out var c)) c.UpdateButtonUI();
            CheckPopupQueues();
            PlayScoreAnimations(levelValues, 0, completion);
        });
    }

    private void PlayScoreAnimations(LevelProgressValues? values, int index, Action? completion)
    {
        if (index >= eventTypes.Count)
        {
            Log.Info("Event score animations done");
            completion?.Invoke();
            return;
        }
        if (!mControllers.TryGetValue(eventTypes[index], out var c))
        {
            PlayScoreAnimations(values, index + 1, completion);
            return;
        }
        var done = false;
        void Next()
        {
            if (done) return;
            done = true;
            PlayScoreAnimations(values, index + 1, completion);
        }
        _animationDeadlines.Add((Time.time + ScoreAnimationTimeout, () =>
        {
            if (done) return;
            Log.Error($"{eventTypes[index]} score animation did not complete; the next one goes on");
            Next();
        }));
        try
        {
            c.PlayScoreAnimation(values, Next);
        }
        catch (Exception e)
        {
            Log.Error($"{eventTypes[index]} score animation failed: {e.Message}");
            Next();
        }
    }

    /// <summary>Results, then due information popups, then progress; each pass queued when the last popup of the one before has closed.</summary>
    public void CheckPopupQueues()
    {
        Log.Info("CheckResultPopupQueues");
        EnqueuePopupQueueItem(Items(EventState.Completed, ResultPriority, _ => true), () =>
        {
            Log.Info("CheckInfoPopupQueues");
            EnqueuePopupQueueItem(Items(EventState.InfoActive, InfoPriority, IsInfoShowActive), () =>
            {
                Log.Info("CheckProgressPopupQueues");
                EnqueuePopupQueueItem(Items(EventState.Progress, ProgressPriority, _ => true), () =>
                {
                    Log.Info("Check Popup Queue Completed");
                    if (User.isServerUser) isFirstCheck = false;
                });
            });
        });
    }

    private List<PopupQueueItem> Items(EventState state, int priority, Func<EventType, bool> due)
    {
        var items = new List<PopupQueueItem>();
        foreach (var type in eventTypes)
        {
            if (!mControllers.TryGetValue(type, out var c) || c.GetState() != state) continue;
            var queueType = c.GetPopupQueueType();
            if (queueType != PopupQueueType.None && due(type)) items.Add(new PopupQueueItem(queueType, priority));
        }
        return items;
    }

    /// <summary>
    /// Queues one pass; the follow-up rides on the queued item of the pass's last type, also when that item was
    /// already waiting (the queue keeps one of a type), so a dropped duplicate never loses the later passes.
    /// </summary>
    public static void EnqueuePopupQueueItem(List<PopupQueueItem> items, Action onLastPopupHide)
    {
        var queue = PopupQueueManager.sInstance;
        if (items.Count == 0 || queue is null)
        {
            onLastPopupHide();
            return;
        }
        foreach (var item in items) queue.AddItem(item);
        var last = items[^1];
        var carrier = queue.popupQueue?.FirstOrDefault(i => i.type == last.type);
        if (carrier is null)
        {
            onLastPopupHide();
            return;
        }
        var ran = false;
        var before = carrier.onHide;
        carrier.onHide = () =>
        {
            before?.Invoke();
            if (ran) return;
            ran = true;
            onLastPopupHide();
        };
    }

    /// <summary>Runs <paramref name="then"/> at once when ready, else on the first frame it is.</summary>
    public void When(Func<bool> ready, Action then)
    {
        if (ready()) then();
        else _waits.Add((ready, then));
    }

    private void RunWaits()
    {
        for (var i = 0; i < _waits.Count; i++)
        {
            var (ready, then) = _waits[i];
            if (!ready()) continue;
            _waits.RemoveAt(i--);
            then();
        }
    }

    private void RunAnimationDeadlines()
    {
        // A chest or reward popup an animation opened waits for the player's tap, not for the animation: the
        // deadlines stand still while any popup is up.
        var held = UIController.activePopups > 0 || UIController.isOpeningPopup;
        for (var i = 0; i < _animationDeadlines.Count; i++)
        {
            var (deadline, end) = _animationDeadlines[i];
            if (held)
            {
                _animationDeadlines[i] = (deadline + Time.deltaTime, end);
                continue;
            }
            if (Time.time < deadline) continue;
            _animationDeadlines.RemoveAt(i--);
            end();
        }
    }

    // ---- the levels' loads and wins go to the running events' controllers only ----

    public void OnLevelLoaded(User user)
    {
        foreach (var type in eventTypes)
            if (mControllers.TryGetValue(type, out var c)) c.OnLevelLoaded(user);
    }

    public void OnLevelWon(User user, LevelProgressValues values)
    {
        foreach (var type in eventTypes)
            if (mControllers.TryGetValue(type, out var c)) c.OnLevelWon(user, values);
    }
}
