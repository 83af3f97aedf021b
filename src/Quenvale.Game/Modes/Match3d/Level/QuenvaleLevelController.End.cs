using System.Globalization;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Modes.Match3d.Ui;

using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Modes.Match3d.Level;

// The level's end: the win check after every triple, the time-out, and the continues' more time and magnets.
public sealed partial class QuenvaleLevelController
{
    /// <summary>Stars, keys and balls of the last win handed to the game flow.</summary>
    public (int Level, int Stars, int Keys, int Balls, int Targets)? lastProgressValues { get; private set; }

    public void CheckLevelFinish()
    {
        if ((isLevelDisposed && !IsLevelActive) || !IsLevelReady) return;
        var config = LevelConfig;
        if (config is null) return;
        var bar = Bar;
        bool finished;
        if (config.IsLevelTargetsFound()) finished = !matchableObjects.Any(o => o.MatchableObject is { IsTarget: true });
        else finished = matchableObjects.Count == 0 && (bar is null || bar.objectsInSlots.Count == 0);
        if (!finished) return;
        FinishLevel();
    }

    private void FinishLevel()
    {
        if (mIsLevelFinished) return;
        mIsLevelFinished = true;
        GamePage.RaycasterEnabled = false;
        timer?.StopTimer();
        IsLevelActive = false;
        AudioManager.sInstance?.PlaySound(AudioManager.Sounds.levelCompleted);

        var collected = Bar?.collectableThingsList.ToList() ?? new List<CollectableItemType>();
        var stars = timer?.GetEarnedStarCount() ?? 1;
        var keys = collected.Count(c => c == CollectableItemType.MarathonKey);
        var balls = collected.Count(c => c == CollectableItemType.TeamEvent);
        if (UiServices.CurrentUser()?.IsDoubleKeyActive() == true) keys *= 2;

        var log = MainGameController.LevelLogValues;
        log.StarCount = stars;
        log.RemainingDuration = timer?.GetLevelFinishTime() ?? 0;
        log.PassedDuration = timer is null ? 0 : (int)(timer.TotalDuration - timer.TimeLeft);

        if (keys > 0) Match3dFlow.SendEvent("CollectGameKey", keys.ToString(CultureInfo.InvariantCulture));
        var levelNumber = LevelConfig?.level ?? 0;
        var targets = LevelConfig?.GetTargetMatchCount() ?? 0;
        lastProgressValues = (levelNumber, stars, keys, balls, targets);
        MainGameController.LevelComplete(new()
        {
            level = levelNumber,
            starCount = stars,
            keyCount = keys,
            eventBallCount = balls,
            levelTargetCount = targets,
        });
        Tweens.DelayedCall(0.5f, () => Match3dFlow.ShowLevelCompletePopup(), realtime: true);
    }

    public void OnTimeEnded()
    {
        IsLevelActive = false;
        GamePage.RaycasterEnabled = false;
        var n = MainGameController.timeIsUpCount;
        MainGameController.timeIsUpCount = n + 1;
        if (n < 3) Match3dFlow.ShowTimeIsUpPopup();
        else Match3dFlow.ShowLevelFailedPopup();
        Match3dFlow.SendEvent("TimeIsUpShow", MainGameController.timeIsUpCount.ToString(CultureInfo.InvariantCulture));
    }

    public void AddTime(float seconds)
    {
        timer?.AddTimeToTimer(seconds, 0.5f);
        IsLevelActive = true;
    }

    /// <summary>
    /// Play goes on after a popup or a continue: the level takes its turn again and the clock runs on. Every way back
    /// into play comes through here, so none leaves the countdown held (taps come back where the caller says).
    /// </summary>
    public void ResumePlay(bool taps)
    {
        IsLevelActive = true;
        // Back from a pause during the level's start: the start sequence runs the clock when it ends.
        if (!IsLevelReady) return;
        timer?.PlayTimer();
        if (taps) GamePage.RaycasterEnabled = true;
    }

    public void CreateCollectableItemForReplay(int count, CollectableItemType type)
    {
        if (count <= 0) return;
        CreateCollectableItem(type, count, items =>
        {
            foreach (var item in items)
            {
                var t = item.transform;
                t.position = GetTopRandomPosition(0);
                t.localRotation = RandomRotation();
                item.SetKinematic(false);
            }
        });
    }
}
