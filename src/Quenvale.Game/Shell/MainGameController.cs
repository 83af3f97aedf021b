using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.MainScreen;
using Quenvale.Game.Shell.Tutorials;

namespace Quenvale.Game.Shell;

/// <summary>
/// The game session between the screens and the two level modes: shows the main screen or a mode's game screen,
/// starts a level (spending the heart), books a win into the player's progress, books a loss, revives a level and
/// prices boosters. The scene object holds the per-run hooks; the session state is static, one per run.
/// </summary>
public sealed class MainGameController : Behaviour
{
    /// <summary>Tiles a revive returns (an ad-paid revive and calendar levels return fewer).</summary>
    public const int ReviveTiles = 8;
    public const int ReviveTilesSmall = 3;

    /// <summary>The highest level number a player can reach (one past the configuration's highest level).</summary>
    public const int LevelCap = 1_000_000;

    public static MainGameController? instance { get; private set; }

    static MainGameController()
    {
        GameLoop.Resetting += () =>
        {
            instance = null;
            Reset();
        };
    }

    public static GameType PlayingGameType { get; set; } = GameType.TileMatch;

    /// <summary>Start level 1 at once after the splash; cleared by a social logout.</summary>
    public static bool IsStartFirstLevel { get; set; } = true;

    public static int outOfBoxesCount { get; set; }
    public static int timeIsUpCount { get; set; }
    public static int tempWinStreak { get; set; }
    public static int tempBullseyeStreak { get; set; }
    public static int tempBalloonStreak { get; set; }
    public static int tempDiscoStreak { get; set; }
    public static bool isOneLevelPlayed { get; private set; }
    public static bool isOneLevelPassed { get; internal set; }
    public static int testLevel { get; set; } = 20;

    public static LevelLogValues LevelLogValues { get; set; } = new();

    /// <summary>The values of the last won level; an empty record when none.</summary>
    public static LevelProgressValues lastLevelProgressValues { get; set; } = new();

    /// <summary>The record handed in by the last win (null for a calendar win); for tests and tools.</summary>
    public static LevelProgressValues? LastLevelValues { get; private set; }

    /// <summary>Wins booked so far in this run.</summary>
    public static int LevelCompleteCount { get; private set; }

    /// <summary>The one fly-in of reward icons to the header counters.</summary>
    public static Economy.HeaderAnimationManager headerAnimationManager => Economy.HeaderAnimationManager.Instance;

    /// <summary>The player of the run.</summary>
    public static User? User => App.user ?? UiServices.CurrentUser();

    /// <summary>A rewarded ad shown from a location: the callback gets whether it was watched to its reward.</summary>
    public static Action<LocationType, Action<bool>> ShowRewardedAd { get; set; } = DefaultRewardedAd;

    /// <summary>Loads a level of the Match3d mode (the mode's controller; tests replace it).</summary>
    public static Action<int, Action?> LoadMatch3dLevel { get; set; } = DefaultLoadMatch3d;

    /// <summary>Loads a level of the tile-match mode.</summary>
    public static Action<int, Action?> LoadTileMatchLevel { get; set; } = DefaultLoadTileMatch;

    public static bool IsTutorialActive => TutorialSequencer.IsPlaying;

    /// <summary>The live events a level's load and win feed (none runs until the event manager exists).</summary>
    public static ILevelLiveEvents LiveEvents { get; set; } = new NoLiveEvents();

    protected override void Awake()
    {
        instance = this;
        PlayingGameType = GameType.Match3d;
        HookTutorials();
        if (App.instance is { } app)
        {
            app.onRestart -= OnRestart;
            app.onRestart += OnRestart;
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (App.instance is { } app) app.onRestart -= OnRestart;
    }

    // ---- screens ----

    /// <summary>After the splash: the main screen, or level 1 at once for a new player.</summary>
    public static void Init(Action? completion)
    {
        isOneLevelPlayed = false;
        isOneLevelPassed = false;
        EventLogManager.Send(new EventLog(EventLogType.LoadTime) { Duration = (int)Time.realtimeSinceStartup });
        var user = User;
        if (!StartsFirstLevel(user))
        {
            ShowUI(null);
            completion?.Invoke();
            return;
        }
        if (user.GetCurrentHearts() <= 0) user.AppendHeart(1, SourceType.Gameplay, Source.None, false, true);
        ShowGame(() => LoadLevel(1, () =>
        {
            completion?.Invoke();
            OnLevelLoaded(null);
        }));
    }

    /// <summary>Whether <see cref="Init"/> starts level 1 at once rather than showing the main screen.</summary>
    public static bool StartsFirstLevel([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] User? user) =>
        user is not null && user.level == 1 && IsStartFirstLevel && (PlayingGameType == GameType.Match3d || HasPlayableTileLevel);

    /// <summary>False when the tile level database holds no level that can be played (every one was left out as bad).</summary>
    public static bool HasPlayableTileLevel => TileMatchLevelController.Database is not { AmountOfLevels: 0 };

    /// <summary>
    /// Tile Match with no playable level: says so and takes nothing (no heart, no empty board). True when it did.
    /// </summary>
    public static bool RefuseTileMatchWithoutLevels()
    {
        if (PlayingGameType is not (GameType.TileMatch or GameType.PuzzleCalendar) || HasPlayableTileLevel) return false;
        Log.Error("Tile Match has no playable level; the play is refused and nothing is taken");
        Snackbar.Show(ScriptLocalization.TILE_MATCH_NO_LEVELS, Snackbar.DURATION_LONG);
        return true;
    }

    public static void ShowGame() => ShowGame(null);

    /// <summary>
    /// Shows the mode's game screen; <paramref name="onShown"/> runs once the page is made and shown. A page that is
    /// not yet in the scene is made a frame later, and a level loaded before that would find no header, clock or buttons.
    /// </summary>
    public static void ShowGame(Action? onShown)
    {
        UIController.HidePage<MainPage>();
        if (PlayingGameType == GameType.Match3d)
        {
            UIController.HidePage<TileMatchGamePage>();
            SetPanels(match3d: true);
            ShowModePage<GamePage>(onShown);
        }
        else
        {
            UIController.HidePage<GamePage>();
            SetPanels(match3d: false);
            ShowModePage<TileMatchGamePage>(onShown);
        }
    }

    private static void ShowModePage<T>(Action? onShown) where T : UIPage
    {
        var ran = false;
        void Once()
        {
            if (ran) return;
            ran = true;
            onShown?.Invoke();
        }
        // Without a UI there is no page to wait for; a page already up shows no animation and calls nothing back.
        if (UIController.instance is not { } ui || !ui || UIController.GetPage<T>() is { IsPageDisplayed: true })
        {
            UIController.ShowPage<T>();
            Once();
            return;
        }
        UIController.ShowPage<T>(null, Once);
    }

    public static void ShowUI(Action? completion)
    {
        UIController.ShowPage<MainPage>(null, completion);
        UIController.HidePage<GamePage>();
        UIController.HidePage<TileMatchGamePage>();
        SetPanelsOff();
    }

    /// <summary>The scene holders of the two modes (set by whoever builds the scene).</summary>
    public static GameObject? match3dPanel { get; set; }
    public static GameObject? tilePanel { get; set; }

    private static void SetPanels(bool match3d)
    {
        if (match3dPanel is { } m && m) m.SetActive(match3d);
        if (tilePanel is { } t && t) t.SetActive(!match3d);
    }

    private static void SetPanelsOff()
    {
        if (match3dPanel is { } m && m) m.SetActive(false);
        if (tilePanel is { } t && t) t.SetActive(false);
    }

    // ---- a play ----

    /// <summary>Starts the player's current level in the mode of <see cref="PlayingGameType"/>, spending a heart.</summary>
    public static void Play(Action? completion)
    {
        var user = User;
        if (user is null) return;
        if (RefuseTileMatchWithoutLevels()) return;
        if (!user.IsUnlimitedHeartActive()) user.SpendHeart(1, SourceType.Gameplay, Source.None);
        UIController.ShowPage<LoadingPopup>(null, () =>
        {
            ShowGame(() => StartLevel(user, completion));
        });
    }

    /// <summary>Books a won calendar level; the calendar's controller puts its booking here.</summary>
    public static Action OnPuzzleCalendarLevelWon { get; set; } = () => Log.Info("PuzzleCalendar: no controller to book the win");

    /// <summary>
    /// Starts calendar level <paramref name="level"/> of the tile-match mode behind the loading popup; no heart is
    /// spent. <paramref name="onLoadingPopupShowed"/> runs once the loading popup covers the screen.
    /// </summary>
    public static void PlayPuzzleCalendarLevel(int level, Action? onLoadingPopupShowed)
    {
        PlayingGameType = GameType.PuzzleCalendar;
        if (RefuseTileMatchWithoutLevels()) return;
        UIController.ShowPage<LoadingPopup>(null, () =>
        {
            onLoadingPopupShowed?.Invoke();
            // A calendar win books nothing into the streaks, so the level start leaves them alone too.
            ShowGame(() => LoadTileMatchLevel(level, () =>
            {
                UIController.HidePage<LoadingPopup>();
                PopupQueueManager.sInstance?.ClearQueue();
                isOneLevelPlayed = true;
                User?.BoosterDeselected();
            }));
        });
    }

    private static void StartLevel(User user, Action? completion)
    {
        foreach (var booster in user.GetActiveLevelStartBoosters())
        {
            var log = new EventLog(EventLogType.UseBooster) { Value = booster.ToString(), TransactionResult = TransactionResult.Success };
            log.SetLocation(LocationType.LevelPlayPopup);
            var count = booster == InventoryItemType.Magnet ? user.IsUnlimitedMagnetActive() : user.IsUnlimitedExtraTimeActive();
            if (booster == InventoryItemType.Magnet) log.Magnet = count ? 0 : -1;
            else log.ExtraTime = count ? 0 : -1;
            EventLogManager.Send(log);
        }
        LoadLevel(user.level, () =>
        {
            UIController.HidePage<LoadingPopup>();
            OnLevelLoaded(completion);
        });
    }

    /// <summary>
    /// The testers' level options: the level in play goes at once and, 1 s later (real time), level
    /// <paramref name="level"/> of the playing mode loads on its game screen (no heart is spent).
    /// </summary>
    public static void ReloadLevelForTesters(int level, Action? onLoaded = null)
    {
        UIController.ShowPage<LoadingPopup>();
        if (PlayingGameType == GameType.Match3d) Modes.Match3d.Level.QuenvaleLevelController.instance?.DisposeLevelQuickly();
        else TileMatchLevelController.UnloadLevel();
        Scheduler.After(1f, () => ShowGame(() => LoadLevel(level, () =>
        {
            UIController.HidePage<LoadingPopup>();
            OnLevelLoaded(onLoaded);
        })), realtime: true);
    }

    private static void LoadLevel(int level, Action onLoaded)
    {
        if (PlayingGameType == GameType.Match3d) LoadMatch3dLevel(level, onLoaded);
        else LoadTileMatchLevel(level, onLoaded);
    }

    /// <summary>
    /// A level's load has begun (each mode's load calls it once per load): the progression start of the player's
    /// level is logged. A calendar level logs none, as its win books no completion either.
    /// </summary>
    public static void LogLevelStart()
    {
        if (PlayingGameType == GameType.PuzzleCalendar || User is not { } user) return;
        EventLogManager.sInstance?.AddProgressionEvent(ProgressionLogType.Start, user.level, 0);
    }

    private static void OnLevelLoaded(Action? completion)
    {
        PopupQueueManager.sInstance?.ClearQueue();
        completion?.Invoke();
        isOneLevelPlayed = true;
        var user = User;
        if (user is null) return;
        user.BoosterDeselected();
        // A level in play counts as lost until it is won: leaving mid-level costs the streaks.
        tempWinStreak = user.winStreak;
        tempBalloonStreak = user.balloonEventScore;
        tempBullseyeStreak = user.bullseyeStreak;
        tempDiscoStreak = user.discoStreak;
        user.winStreak = 0;
        LiveEvents.OnLevelLoaded(user);
        user.isDataChanged = true;
        user.Save(true, false);
    }

    /// <summary>Books a won level into the player's progress and saves with a cloud sync.</summary>
    public static void LevelComplete(LevelProgressValues? values)
    {
        LevelCompleteCount++;
        LastLevelValues = values;
        if (PlayingGameType == GameType.PuzzleCalendar)
        {
            OnPuzzleCalendarLevelWon();
            return;
        }
        values ??= new LevelProgressValues();
        isOneLevelPassed = true;
        var user = User;
        if (user is null)
        {
            lastLevelProgressValues = values;
            return;
        }
        EventLogManager.sInstance?.AddProgressionEvent(ProgressionLogType.Complete, user.level, LevelLogValues.starCount);
        var end = LevelLogValues.GetEventLog();
        end.EventType = EventLogType.LevelEnd;
        end.TransactionResult = TransactionResult.Success;
        EventLogManager.Send(end);

        Log.Info($"Level won: {user.level}");
        var maxLevel = (UserServices.CurrentConfig()?.GetMaxLevel() ?? LevelCap - 1) + 1;
        var newLevel = Math.Min(user.level + 1, Math.Min(maxLevel, LevelCap));
        PreferenceHelper.SetLevelFailCount(true);
        user.SetLevel(newLevel);

        user.winStreak = tempWinStreak;
        user.AppendWinStreak(false);
        user.AppendStar(values.starCount);
        user.AppendKey(values.keyCount);
        // Event scores, streaks and their flags belong to the events that run for the player, and only to them.
        LiveEvents.OnLevelWon(user, values);
        values.bullseyeScore = user.bullseyeScore;
        user.AppendHeart(1, SourceType.Gameplay, Source.None, false, false);
        user.isDataChanged = true;
        user.Save(true, false);
        lastLevelProgressValues = values;
    }

    /// <summary>Books a lost level (when the level-failed popup opens); the heart spent is not returned.</summary>
    public static void LevelFailed()
    {
        lastLevelProgressValues = new LevelProgressValues();
        var user = User;
        tempWinStreak = 0;
        tempBullseyeStreak = 1;
        tempDiscoStreak = 0;
        tempBalloonStreak = user?.balloonEventScore ?? 0;
        PreferenceHelper.SetLevelFailCount(false);
        EventLogManager.sInstance?.AddProgressionEvent(ProgressionLogType.Failed, user?.level ?? 0, 0);
        var end = LevelLogValues.GetEventLog();
        end.EventType = EventLogType.LevelEnd;
        end.TransactionResult = TransactionResult.Failed;
        EventLogManager.Send(end);
    }

    /// <summary>Continue after running out of room: objects or tiles come back and play goes on.</summary>
    public static void Revive(bool isWatchAd)
    {
        if (PlayingGameType == GameType.Match3d)
        {
            var game = QuenvaleGameController.instance;
            // The clock runs again at once; taps wait until the bar has emptied.
            game?.levelController?.ResumePlay(taps: false);
            game?.slotsController?.ReturnAllObjects(() => GamePage.RaycasterEnabled = true);
            var extra = outOfBoxesCount * 3 - 3;
            if (!isWatchAd && extra > 0) game?.levelController?.CreateCollectableItemForReplay(extra, Data.Levels.CollectableItemType.Magnet);
            return;
        }
        var n = PlayingGameType == GameType.PuzzleCalendar || isWatchAd ? ReviveTilesSmall : ReviveTiles;
        TileMatchLevelController.ReturnTiles(n, null);
        TileMatchGameController.isGameActive = true;
    }

    /// <summary>The coin price of a booster from the costs configuration; 0 for items that are not boosters.</summary>
    public static int GetInventoryItemCost(InventoryItemType type) => type switch
    {
        InventoryItemType.Magnet or InventoryItemType.ExtraTime or InventoryItemType.Shuffle or InventoryItemType.Revert or
            InventoryItemType.Hint or InventoryItemType.Freeze or InventoryItemType.ExtraSlot =>
            UserServices.CurrentConfig()?.Costs?.GetInventoryItemCost(type) ?? 0,
        _ => 0,
    };

    // ---- tutorials ----

    public static Tutorial? StartTutorial(string tutorialName) => TutorialSequencer.StartTutorial(tutorialName);

    public static void StopTutorial() => TutorialSequencer.StopTutorial();

    private static bool mIsTutorialResumable;
    private static string? mActiveTutorialName;
    private static int mActiveStageIndex = -1;

    /// <summary>The pause popup opens: a playing tutorial stops and its place is kept.</summary>
    public static void PauseTutorialIfPlaying()
    {
        mIsTutorialResumable = TutorialSequencer.IsPlaying;
        if (!mIsTutorialResumable) return;
        var active = TutorialSequencer.ActiveTutorial!;
        mActiveTutorialName = active.name;
        mActiveStageIndex = active.currentStageIndex;
        StopTutorial();
    }

    /// <summary>The pause (or quit-level) popup closes: a tutorial stopped by the pause starts again at its stage, once.</summary>
    public static void ResumeTutorialIfPaused()
    {
        if (!mIsTutorialResumable || mActiveTutorialName is null || mActiveStageIndex == -1) return;
        TutorialSequencer.StartTutorial(mActiveTutorialName, mActiveStageIndex);
        mActiveTutorialName = null;
        mActiveStageIndex = -1;
        mIsTutorialResumable = false;
    }

    /// <summary>A stage with a popup began: the pause button rests, and only the tutorial's own booster stays usable.</summary>
    public static void OnPopupModulePlay(Tutorial tutorial)
    {
        var tileMode = PlayingGameType is GameType.TileMatch or GameType.PuzzleCalendar;
        if (tileMode) TileMatchGamePage.instance?.SetPauseInteractable(false);
        else GamePage.instance?.SetPauseInteractable(false);
        App.lastTutorialSendEventTime = Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        if (instance is not { } controller) return;
        controller.StartCoroutine(AfterPlaying(() =>
        {
            var type = tutorial.GetTutorialType();
            if (tileMode)
            {
                TileMatchGamePage.instance?.PowerUpsUIController?.SetPanelsInteractable(PUUIController.GetInventoryItemTypeForTutorial(type), false);
                return;
            }
            if (GamePage.instance is not { } page) return;
            var booster = type switch
            {
                TutorialType.HintTutorial => page.hintButton,
                TutorialType.RevertTutorial => page.revertButton,
                TutorialType.ShuffleTutorial => page.shuffleButton,
                TutorialType.FreezeTutorial => page.timeButton,
                _ => null,
            };
            page.SetDisableHelperButtonsForTutorial(booster);
            if (booster is not null) page.SetFreeHelperButtonForTutorial(booster);
        }));
    }

    private static System.Collections.IEnumerator AfterPlaying(Action step)
    {
        while (!TutorialSequencer.IsPlaying) yield return null;
        step();
    }

    /// <summary>The stage's popup went: the pause button and the boosters take taps again.</summary>
    public static void OnPopupModuleExit(Tutorial tutorial)
    {
        _ = tutorial;
        if (PlayingGameType is GameType.TileMatch or GameType.PuzzleCalendar)
        {
            TileMatchGamePage.instance?.SetPauseInteractable(true);
            TileMatchGamePage.instance?.PowerUpsUIController?.SetPanelsInteractable(InventoryItemType.None, true);
            return;
        }
        if (GamePage.instance is not { } page) return;
        page.SetEnableHelperButtonsForTutorial();
        page.DisableFreeHelperButtons();
        page.SetPauseInteractable(true);
    }

    /// <summary>Hooks the tutorial popup events once.</summary>
    public static void HookTutorials()
    {
        Tutorials.ShellTutorials.Register();
        TutorialSequencer.onPopupModulePlay -= OnPopupModulePlay;
        TutorialSequencer.onPopupModulePlay += OnPopupModulePlay;
        TutorialSequencer.onPopupModuleExit -= OnPopupModuleExit;
        TutorialSequencer.onPopupModuleExit += OnPopupModuleExit;
    }

    private static void OnRestart()
    {
        lastLevelProgressValues = new LevelProgressValues();
        isOneLevelPlayed = false;
        isOneLevelPassed = false;
        tempWinStreak = tempBullseyeStreak = tempBalloonStreak = tempDiscoStreak = 0;
    }

    /// <summary>Back to a fresh session (tests, a fresh scene).</summary>
    public static void Reset()
    {
        PlayingGameType = GameType.TileMatch;
        IsStartFirstLevel = true;
        outOfBoxesCount = 0;
        timeIsUpCount = 0;
        OnRestart();
        LevelLogValues = new LevelLogValues();
        LastLevelValues = null;
        LevelCompleteCount = 0;
        ShowRewardedAd = DefaultRewardedAd;
        LoadMatch3dLevel = DefaultLoadMatch3d;
        LoadTileMatchLevel = DefaultLoadTileMatch;
        LiveEvents = new NoLiveEvents();
        OnPuzzleCalendarLevelWon = () => Log.Info("PuzzleCalendar: no controller to book the win");
        LoseCarousel.IsBalloonProgressAtRisk = () => false;
        mIsTutorialResumable = false;
        mActiveTutorialName = null;
        mActiveStageIndex = -1;
    }

    private static void DefaultRewardedAd(LocationType location, Action<bool> done) =>
        Economy.AdManager.Instance.ShowRewardedAd((_, _) => done(true), _ => done(false), location);

    private static void DefaultLoadMatch3d(int level, Action? onLoaded)
    {
        var game = QuenvaleGameController.instance ?? QuenvaleGameController.Create();
        game.LoadLevel(level, onLoaded);
    }

    private static void DefaultLoadTileMatch(int level, Action? onLoaded)
    {
        var game = TileMatchGameController.instance ?? TileMatchDevPlay.Build(Data.Config.Config.Current);
        game.LoadLevel(level, onLoaded);
    }
}
