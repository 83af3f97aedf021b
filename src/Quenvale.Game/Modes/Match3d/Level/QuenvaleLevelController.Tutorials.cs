/*
 * Picks the tutorial that belongs to the level's number and starts it as the last step before
 * play. TutorialFor names it, and StartTutorialIfNeeded prepares what that tutorial needs, such as
 * focused objects, a filled slot or a collectable. The level becomes playable inside the onStarted
 * callback, so each branch has to reach it, at once or after a wait. When a tutorial started with
 * the end listener ends, or the new objects' popup hides, the last touch time is renewed, so tips
 * wait their full delay from there.
 */
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Shell.Tutorials;

using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Modes.Match3d.Level;

// The tutorials that start with fixed levels: the first levels and the levels that introduce a booster or a collectable.
public sealed partial class QuenvaleLevelController
{
    public const string FocusStageName = "FocusItem";

    /// <summary>
    /// The tutorial the level would start, by level number and the player's items; null for none. The first levels'
    /// tutorials come first, then a power-up's on its opening level, then the collectables'. A power-up tutorial that
    /// could not come on its opening level (another tutorial held it, as the new objects hold the hint's) comes on the
    /// next level no other tutorial holds. Each power-up tutorial comes once per player, and only with the item in hand.
    /// </summary>
    public string? TutorialFor(int level)
    {
        var min = UserServices.CurrentConfig()?.MinLevels;
        var user = Player;
        (InventoryItemType item, TutorialType type, int level)[] powerUps = min is null ? [] :
        [
            (InventoryItemType.Hint, TutorialType.HintTutorial, min.hintMinLevel),
            (InventoryItemType.Revert, TutorialType.RevertTutorial, min.revertMinLevel),
            (InventoryItemType.Shuffle, TutorialType.ShuffleTutorial, min.shuffleMinLevel),
            (InventoryItemType.Freeze, TutorialType.FreezeTutorial, min.freezeMinLevel),
        ];
        // A level of zero or below switches a power-up's tutorial off, and without a player the
        // item count is 0, so nothing is owed.
        bool Owed((InventoryItemType item, TutorialType type, int level) p) =>
            p.level > 0 && (user?.GetInventoryItemCount(p.item) ?? 0) > 0 && !p.type.IsShownTo(user);
        if (FirstLevelsTutorialFor(level) is { } first) return first;
        foreach (var p in powerUps)
            if (level == p.level && Owed(p)) return p.type.ToString();
        if (CollectTutorialFor(level) is { } collect) return collect;
        // With hintMinLevel 4, level 4 goes to ObjectTutorialPopup and the hint's tutorial comes
        // here on level 5, if the key's level is not 5 and the player still holds a hint.
        foreach (var p in powerUps)
            if (level > p.level && Owed(p)) return p.type.ToString();
        return null;
    }

    private static string? FirstLevelsTutorialFor(int level) => level switch
    {
        1 => "MatchTutorial",
        2 => "TimeTutorial",
        4 => nameof(ObjectTutorialPopup),
        _ => null,
    };

    private static string? CollectTutorialFor(int level)
    {
        var keyLevel = UserServices.CurrentConfig()?.KeyProgress?.minLevel;
        // Tested before the fixed levels, so a key level of 17 or 18 takes the place of the
        // magnet's or the clock's tutorial.
        if (keyLevel is { } k && level == k) return "MarathonItemCollectTutorial";
        if (level == 18) return "ClockCollectTutorial";
        if (level == 17) return "MagnetCollectTutorial";
        return null;
    }

    public void StartTutorialIfNeeded(Action onStarted)
    {
        // Ends a tutorial left from an earlier level before a new one is chosen.
        MainGameController.StopTutorial();
        Shell.Tutorials.ShellTutorials.Register();
        var level = LevelConfig?.level ?? 0;
        var name = TutorialFor(level);
        switch (name)
        {
            case null:
                onStarted();
                return;
            case nameof(ObjectTutorialPopup):
                // Holds the tips back until the popup hides; onStarted below does not wait for
                // that.
                isTutorialActive = true;
                UIController.ShowPage<ObjectTutorialPopup>(p =>
                {
                    p.onHide = () =>
                    {
                        isTutorialActive = false;
                        UITouchHandler.lastTouchTime = DateUtils.GetEpocNowTimeInSeconds();
                    };
                    p.ShowObjects(targetObjects.Concat(availableObjects));
                });
                onStarted();
                return;
            case "MatchTutorial":
                // Level 1 keeps its objects in spawn order, kind by kind, so these are three of
                // the first kind when it has at least three.
                foreach (var o in matchableObjects.Take(3))
                {
                    o.isTutorialFocused = true;
                    o.simpleOutline?.AddOutlineMaterials(false);
                }
                MainGameController.StartTutorial(name);
                onStarted();
                return;
            case "RevertTutorial":
            {
                // An ordinary object: a collectable never takes a slot, so the wait below would never end.
                var ordinary = matchableObjects.Where(o => o.MatchableObject is { Type: CollectableItemType.Object }).ToList();
                if (ordinary.Count == 0 || Bar is null)
                {
                    onStarted();
                    return;
                }
                // Puts one object in the bar so that there is something to take back.
                RemoveMatchable(Match3dRandom.Pick(ordinary));
                var bar = Bar;
                // The tutorial starts once the object has reached its slot. A bar that is gone or
                // a disposed level also ends the wait; onStarted still runs then, and its own
                // check of the load version stops it.
                Scheduler.When(() => !bar || bar.objectsInSlots.Count > 0 || isLevelDisposed, () =>
                {
                    if (!isLevelDisposed) StartWithEndListener(name);
                    onStarted();
                }, this);
                return;
            }
            case "MarathonItemCollectTutorial":
            case "ClockCollectTutorial":
            case "MagnetCollectTutorial":
            {
                var type = name switch
                {
                    "MarathonItemCollectTutorial" => CollectableItemType.MarathonKey,
                    "ClockCollectTutorial" => CollectableItemType.SandWatch,
                    _ => CollectableItemType.Magnet,
                };
                CreateCollectableItemForTutorial(type, item =>
                {
                    if (item is not null)
                    {
                        item.isTutorialFocused = true;
                        var tutorial = TutorialSequencer.GetTutorial(name);
                        if (tutorial is not null)
                        {
                            // Listener and tap event are set before the start, so the tutorial's
                            // first stage finds them in place.
                            tutorial.onTutorialEnd += OnTutorialEnd;
                            item.SetTutorialTapEvent(tutorial.GetStage(FocusStageName));
                            MainGameController.StartTutorial(name);
                        }
                    }
                    // Outside the null checks: without an item or a tutorial the level must still
                    // start.
                    onStarted();
                });
                return;
            }
            default:
                StartWithEndListener(name);
                onStarted();
                return;
        }
    }

    private void StartWithEndListener(string name)
    {
        // A name that is also a TutorialType starts through the player's own path; other names go
        // straight to the game controller.
        var tutorial = Enum.TryParse<TutorialType>(name, out var type)
            ? TutorialExtensions.StartForPlayer(type, Player)
            : MainGameController.StartTutorial(name);
        if (tutorial is not null)
        {
            // Removing first leaves one subscription even when the same tutorial object is started
            // again.
            tutorial.onTutorialEnd -= OnTutorialEnd;
            tutorial.onTutorialEnd += OnTutorialEnd;
        }
    }

    private static void OnTutorialEnd(Tutorial tutorial) => UITouchHandler.lastTouchTime = DateUtils.GetEpocNowTimeInSeconds();
}
