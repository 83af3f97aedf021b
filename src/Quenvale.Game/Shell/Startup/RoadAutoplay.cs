using System.Collections;
using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.TileMatch;

namespace Quenvale.Game.Shell.Startup;

/// <summary>
/// Developer autoplay of the game road (the host's --autoplay when it starts the game itself): whenever a level of
/// either mode is in play, that mode's own autoplay plays it, and a level-complete popup is continued through its
/// button, so a run goes from the splash through the levels back home by itself. Never in a production build.
/// </summary>
public static class RoadAutoplay
{
    /// <summary>The level-complete popup stays up this long (real seconds) before it is continued, so it can be seen.</summary>
    public const float ContinueDelay = 1.5f;

    /// <summary>How long (real seconds) the popup's button may stay unusable before the autoplayer gives up on it.</summary>
    public const float ContinueTimeout = 10f;

    /// <summary>
    /// A level whose autoplay ended while the level was still in play (nothing tappable for a moment, taps used up)
    /// is played again, at most this many times in all.
    /// </summary>
    public const int MaxRunsPerLevel = 3;

    /// <summary>Whether an autoplay has been started in this run.</summary>
    public static bool IsRunning { get; private set; }

    static RoadAutoplay()
    {
        GameLoop.Resetting += () => IsRunning = false;
    }

    /// <summary>
    /// Starts playing the road with <paramref name="tapsPerLevel"/> taps for each level. Returns false (with a log
    /// line) in a production build, for no taps, or when it already runs.
    /// </summary>
    public static bool Start(int tapsPerLevel)
    {
        if (ProjectSettings.IS_PROD)
        {
            Log.Warning("Autoplay is a developer option and is ignored in a production build.");
            return false;
        }
        if (tapsPerLevel <= 0 || IsRunning) return false;
        IsRunning = true;
        Log.Info($"Autoplay: on, {tapsPerLevel} taps a level");
        Scheduler.StartCoroutine(Run(tapsPerLevel));
        return true;
    }

    private static IEnumerator Run(int taps)
    {
        object? lastLevel = null;
        var runs = 0;
        while (IsRunning)
        {
            if (LevelInPlay() is { } level && (!Equals(level.Key, lastLevel) || runs < MaxRunsPerLevel))
            {
                runs = Equals(level.Key, lastLevel) ? runs + 1 : 1;
                lastLevel = level.Key;
                if (runs == 1) Log.Info($"Autoplay: level {level.Number}");
                var play = level.Match3d ? Match3dDevPlay.AutoPlay(taps) : TileMatchDevPlay.AutoPlay(taps);
                yield return WhileOnLevel(play, level.Key);
                continue;
            }
            if (CompletePopup() is { } popup)
            {
                yield return Continue(popup);
                continue;
            }
            yield return null;
        }
    }

    /// <summary>Steps a mode's autoplay while its level is the one loaded and no level-complete popup is up.</summary>
    private static IEnumerator WhileOnLevel(IEnumerator play, object key)
    {
        while (CompletePopup() is null && Equals(LoadedLevelKey(), key) && play.MoveNext()) yield return play.Current;
    }

    /// <summary>Presses the popup's continue button as a tap would, once it takes taps.</summary>
    private static IEnumerator Continue(LevelCompletePopup popup)
    {
        yield return new WaitForSecondsRealtime(ContinueDelay);
        var waited = 0f;
        while (popup && popup.IsPageDisplayed && popup.homeButton is { } button && !button.IsInteractable() && waited < ContinueTimeout)
        {
            waited += Time.unscaledDeltaTime;
            yield return null;
        }
        if (!popup || !popup.IsPageDisplayed) yield break;
        if (popup.homeButton is not { } home || !home.IsInteractable())
        {
            Log.Error("Autoplay: the level-complete popup's button takes no taps; autoplay stops.");
            IsRunning = false;
            yield break;
        }
        Log.Info("Autoplay: continue");
        home.Click();
        // The popup closes behind a loading card; wait for it so the same popup is not pressed twice.
        while (popup && popup.IsPageDisplayed) yield return null;
    }

    private static LevelCompletePopup? CompletePopup() =>
        UIController.GetPage<LevelCompletePopup>() is { IsPageDisplayed: true } popup && popup ? popup : null;

    /// <summary>A level that can take taps now: its mode, number and load identity.</summary>
    private readonly record struct PlayableLevel(bool Match3d, int Number, object Key);

    private static PlayableLevel? LevelInPlay()
    {
        if (MainGameController.PlayingGameType == GameType.Match3d)
        {
            if (QuenvaleLevelController.instance is not { } m || !m || !m.IsLevelCurrentlyPlayable || LoadedLevelKey() is not { } key) return null;
            return new PlayableLevel(true, MainGameController.User?.level ?? m.LevelConfig?.level ?? 0, key);
        }
        if (MainGameController.PlayingGameType == GameType.TileMatch && TileMatchGameController.isGameActive && LoadedLevelKey() is { } tileKey)
            return new PlayableLevel(false, MainGameController.User?.level ?? TileMatchLevelController.loadedLevelIndex, tileKey);
        return null;
    }

    /// <summary>What tells one loaded level from the next (a reload of the same level number included); null when none is loaded.</summary>
    private static object? LoadedLevelKey()
    {
        if (MainGameController.PlayingGameType == GameType.Match3d)
        {
            if (QuenvaleLevelController.instance is not { } m || !m || m.isLevelDisposed || m.LevelConfig is not { } config) return null;
            return (config, m.levelStartTime);
        }
        if (MainGameController.PlayingGameType == GameType.TileMatch && TileMatchLevelController.isLevelLoaded && TileMatchLevelController.level is { } data)
            return (data, TileMatchLevelController.loadedLevelIndex);
        return null;
    }
}
