using System.Collections;
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// A developer door into the tile-match mode before the shell exists: builds the mode's scene, makes a temporary
/// player on the requested level and opens the tile-match page on that level; optionally taps tiles by itself.
/// </summary>
public static class TileMatchDevPlay
{
    public const float AutoTapPeriod = 0.3f;

    /// <summary>The scene's game controller once <see cref="Open"/> has run.</summary>
    public static TileMatchGameController? Game { get; private set; }

    /// <summary>Opens level <paramref name="level"/>; with <paramref name="autoTaps"/> above 0 that many tiles are tapped automatically.</summary>
    public static void Open(int level, int autoTaps)
    {
        level = Math.Max(1, level);
        var (config, user) = DeveloperPlay.Prepare(level, GameType.TileMatch,
            InventoryItemType.Hint, InventoryItemType.Revert, InventoryItemType.Shuffle, InventoryItemType.ExtraSlot);
        TileMatchArt.EnsureRegistered(Engine.Assets.AssetCatalog.Main, config.TilesConfig);
        TileMatchLinks.PlayerLevel = () => user.level;
        Game = Build(config);
        UIController.ShowPage<TileMatchGamePage>(null, () =>
        {
            Game.LoadLevel(level, null);
            if (autoTaps > 0) Game.StartCoroutine(AutoPlay(autoTaps));
        });
    }

    /// <summary>The mode's scene objects: the controllers' holder, the level controller and the tap reader.</summary>
    public static TileMatchGameController Build(Config? config) =>
        Build(LevelDatabaseLoader.LoadShipped(config?.TilesConfig ?? TileMatchLinks.Catalogue()));

    /// <summary>The same scene over a given level database.</summary>
    public static TileMatchGameController Build(LevelDatabase database)
    {
        var holder = new GameObject("TileMatch");
        holder.AddComponent<ParticlesController>();
        holder.AddComponent<PUController>();
        var game = holder.AddComponent<TileMatchGameController>();
        game.levelController = TileMatchLevelController.Create(holder.transform, database);
        holder.AddComponent<RaycastController>();
        return game;
    }

    /// <summary>Taps tiles as a careful player would: completing the dock's pairs first.</summary>
    public static IEnumerator AutoPlay(int taps)
    {
        while (!TileMatchGameController.isGameActive) yield return null;
        for (var i = 0; i < taps; i++)
        {
            yield return new WaitForSeconds(AutoTapPeriod);
            while (TileMatchLevelController.IsBusy || UIController.activePopups > 0) yield return null;
            if (TutorialSequencer.ActiveTutorial?.currentStage?.trigger.kind == TutorialTriggerKind.Tap) TutorialSequencer.AdvanceStage();
            var tile = ChooseTap();
            if (tile is null) yield break;
            RaycastController.TapAt(new System.Numerics.Vector2(tile.transform.position.X, tile.transform.position.Y));
        }
    }

    /// <summary>A tappable tile whose kind the dock holds most of, else the kind with most tappable tiles.</summary>
    public static TileBehavior? ChooseTap()
    {
        var tappable = TileMatchLevelController.GetActiveTiles(false).Where(LevelRepresentation.IsTappable).ToList();
        if (MainGameController.IsTutorialActive) tappable = tappable.Where(t => t.isTutorialFocused).ToList();
        if (tappable.Count == 0) return null;
        var dock = TileMatchSlotsController.GetOccupants().OfType<BoardTile>().ToList();
        return tappable
            .OrderByDescending(t => dock.Count(d => d.IsSameType(t)))
            .ThenByDescending(t => tappable.Count(o => o.IsSameType(t)))
            .First();
    }
}
