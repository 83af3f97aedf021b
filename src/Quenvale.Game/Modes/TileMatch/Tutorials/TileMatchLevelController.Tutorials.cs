/*
 * Picks what a freshly loaded level teaches, and starts it at once or arms a wait that starts it
 * later. StartTutorialIfNeeded clears what an earlier level left behind, then tries the cases in a
 * fixed order and stops at the first match: level 1, level 2, a power-up's unlock level, level 4,
 * and last the blockers on the board. The two waits live in static fields, so CancelTutorialWaits
 * can end them without the instance that set them. Blocker tutorials are remembered in PlayerPrefs
 * and marked done when the tutorial ends, not when it starts.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Tutorials;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>Which tutorial belongs to a loaded level, pointed at the right tile or button, and started.</summary>
public sealed partial class TileMatchLevelController
{
    /// <summary>
    /// The order is a priority: on a board with both glue and ice still untaught, glue is handled
    /// and ice keeps its turn for a later level.
    /// </summary>
    private static readonly TileEffectType[] BlockerOrder =
        { TileEffectType.GlueBlocker, TileEffectType.CrateBlocker, TileEffectType.IceBlocker, TileEffectType.UnknownBlocker };

    /// <summary>
    /// Pending only on level 2 while the dock still has room; it goes back to null when the wait
    /// fires or is cancelled.
    /// </summary>
    private static ScheduledStep? _lowCapacityWait;
    /// <summary>
    /// The delegate is kept because unsubscribing from the static ElementAdded event needs the same
    /// instance that was added.
    /// </summary>
    private static Action<ISlotable>? _revertListener;

    /// <summary>The once-per-blocker preference key for the current game type.</summary>
    public static string BlockerTutorialKey(TileEffectType effectType) =>
        "Tutorial_" + MainGameController.PlayingGameType + "_" + effectType;

    /// <summary>
    /// With no level loaded the effect counts as absent, so the answer is false; a stored 1 means
    /// the tutorial was already completed.
    /// </summary>
    public static bool IsBlockerTutorialAvailable(TileEffectType effectType) =>
        (levelRepresentation?.IsEffectFound(effectType) ?? false) && PlayerPrefs.GetInt(BlockerTutorialKey(effectType)) == 0;

    public static void SetBlockerTutorialCompleted(TileEffectType effectType)
    {
        PlayerPrefs.SetInt(BlockerTutorialKey(effectType), 1);
        PlayerPrefs.Save();
    }

    /// <summary>The level's waits for its tutorial (low capacity, first dock tile) end with the level.</summary>
    private static void CancelTutorialWaits()
    {
        // Calling this with nothing pending does no harm, since both fields are tested for null
        // first.
        _lowCapacityWait?.Cancel();
        _lowCapacityWait = null;
        if (_revertListener is not null) TileMatchSlotsController.ElementAdded -= _revertListener;
        _revertListener = null;
    }

    /// <summary>Chooses and starts the level's tutorial; <paramref name="onStarted"/> runs exactly once.</summary>
    public void StartTutorialIfNeeded(Action? onStarted)
    {
        // Registration has to come before the GetTutorial lookups below, which otherwise find no
        // stage to attach a tap target to.
        TileMatchTutorials.Register();
        MainGameController.StopTutorial();
        CancelTutorialWaits();
        var board = levelRepresentation;
        // The loaded index counts from zero: index 0 is level 1, the number the cases below
        // compare with.
        var l = loadedLevelIndex + 1;
        var tileMatch = MainGameController.PlayingGameType == GameType.TileMatch;
        var minLevels = UserServices.CurrentConfig()?.MinLevels;
        // Without a configuration the result is int.MinValue, which no real level number equals,
        // so the power-up cases are passed over.
        int Unlock(InventoryItemType t) => minLevels?.GetMinLevel(t) ?? int.MinValue;

        // onStarted is still called when tutorials are off or no board exists, because the caller
        // counts on it in each path.
        if (!TileMatchLinks.Settings().showTutorial || board == null)
        {
            onStarted?.Invoke();
            return;
        }

        if (l == 1)
        {
            // All tiles are marked as focused, but only one of them becomes the tap target below.
            foreach (var t in board.tiles) t.isTutorialFocused = true;
            var sorted = board.GetSortedTiles();
            var tutorial = TutorialSequencer.GetTutorial(nameof(TutorialType.TileMatchFirstLevelTutorial));
            // Takes the last but one tile of the sorted list: with 5 tiles that is index 3, with a
            // single tile index 0.
            if (sorted.Count > 0 && sorted[sorted.Count > 1 ? sorted.Count - 2 : 0] is TileBehavior target)
                target.SetTutorialTapTarget(tutorial?.GetStage(TileMatchTutorials.FocusItem));
            MainGameController.StartTutorial(nameof(TutorialType.TileMatchFirstLevelTutorial));
            onStarted?.Invoke();
            return;
        }
        if (l == 2 && tileMatch)
        {
            // Only the tutorial waits for low space; onStarted runs straight away. The field is
            // cleared before the start, so a later cancel does not touch a finished step.
            _lowCapacityWait = Scheduler.When(() => TileMatchSlotsController.IsLowSpace, () =>
            {
                _lowCapacityWait = null;
                MainGameController.StartTutorial(nameof(TutorialType.TileMatchLowCapacityTutorial));
            }, this);
            onStarted?.Invoke();
            return;
        }
        if (tileMatch)
        {
            foreach (var type in new[] { InventoryItemType.Hint, InventoryItemType.Revert, InventoryItemType.Shuffle, InventoryItemType.ExtraSlot })
            {
                // The first type whose unlock level matches ends the search. If Hint and Shuffle
                // both unlocked at level 5, only Hint would be considered, even when the player
                // has already seen it.
                if (l != Unlock(type)) continue;
                var tutorialType = PUUIController.GetTutorialType(type);
                // Once per player: a replay of the unlock level plays without a tutorial.
                var user = MainGameController.User;
                if (tutorialType.IsShownTo(user))
                {
                    onStarted?.Invoke();
                    return;
                }
                var name = tutorialType.ToString();
                var stage = TutorialSequencer.GetTutorial(name)?.GetStage(TileMatchTutorials.FocusButton);
                var panel = TileMatchGamePage.instance?.PowerUpsUIController?.GetPanel(type);
                if (stage is not null && panel) panel!.SetTutorialTapTarget(stage);
                if (type == InventoryItemType.Revert)
                {
                    // Undo needs a tile in the dock, so this tutorial waits for the first one
                    // added. The listener removes itself before starting, so later tiles do not
                    // start it again.
                    _revertListener = _ =>
                    {
                        CancelTutorialWaits();
                        TutorialExtensions.StartForPlayer(tutorialType, user);
                    };
                    TileMatchSlotsController.ElementAdded += _revertListener;
                }
                else
                {
                    TutorialExtensions.StartForPlayer(tutorialType, user);
                }
                onStarted?.Invoke();
                return;
            }
        }
        // Reached in tile match only if no power-up unlocks at level 4, because that case returns
        // earlier.
        if (l == 4)
        {
            UIController.ShowPage<TileMatchObjectTutorialPopup>();
            onStarted?.Invoke();
            return;
        }
        StartBlockerTutorial(board);
        onStarted?.Invoke();
    }

    /// <summary>
    /// Teaches the first blocker in priority order that is on the board and not yet completed.
    /// Finding no suitable tile ends the method without a start and without marking it done, so a
    /// later level can try again.
    /// </summary>
    private static void StartBlockerTutorial(LevelRepresentation board)
    {
        foreach (var effectType in BlockerOrder)
        {
            if (!IsBlockerTutorialAvailable(effectType)) continue;
            var type = effectType switch
            {
                TileEffectType.GlueBlocker => TutorialType.TileMatchLinkTutorial,
                TileEffectType.CrateBlocker => TutorialType.TileMatchCrateTileTutorial,
                TileEffectType.IceBlocker => TutorialType.TileMatchIceTileTutorial,
                _ => TutorialType.TileMatchUnknownTileTutorial,
            };
            var tutorial = TutorialSequencer.GetTutorial(type.ToString());
            void Completed(Tutorial t)
            {
                t.onTutorialEnd -= Completed;
                SetBlockerTutorialCompleted(effectType);
            }
            var sorted = board.GetSortedTiles();
            BoardTile? found = null;
            // Searches from the end of the sorted list, so among several clickable tiles with this
            // effect the last one is taken.
            for (var i = sorted.Count - 1; i >= 0; i--)
            {
                var t = sorted[i];
                if (t.IsClickable && t.Effect && t.Effect!.EffectType == effectType)
                {
                    found = t;
                    break;
                }
            }
            if (found is null) return;
            BoardTile? target = found;
            // Crates and ice are opened by taking a tile beside them, so the focus moves to a
            // clickable, tappable neighbour. Glued and unknown tiles are tapped themselves.
            if (effectType is TileEffectType.CrateBlocker or TileEffectType.IceBlocker)
                target = board.GetNeighbourTiles(found.ElementPosition).FirstOrDefault(n => n.IsClickable && LevelRepresentation.IsTappable(n));
            if (target is not TileBehavior tile) return;
            if (tutorial is not null)
            {
                tutorial.onTutorialEnd -= Completed;
                tutorial.onTutorialEnd += Completed;
            }
            tile.isTutorialFocused = true;
            tile.SetTutorialTapTarget(tutorial?.GetStage(TileMatchTutorials.FocusItem));
            MainGameController.StartTutorial(type.ToString());
            return;
        }
    }
}
