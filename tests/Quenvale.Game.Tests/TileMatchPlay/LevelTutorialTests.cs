/*
 * Checks when tutorials start, advance and stay away in tile levels, and which flags remember
 * them. The tests turn tutorials on in the game data, load a level by number and read the
 * sequencer's active tutorial and stage. Two kinds of memory are involved: blocker flags in the
 * static preferences, replaced by an empty store for each test, and shown tutorials and granted
 * items on the fixture's user.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Tutorials;
using static Quenvale.Game.Tests.TileMatchPlay.TileMatchPlayFixture;

namespace Quenvale.Game.Tests.TileMatchPlay;

public sealed class LevelTutorialTests : IDisposable
{
    private readonly TileMatchPlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The field initialiser has already built the fixture when this runs; the empty store keeps
    /// flags set by one test from being read by the next.
    /// </summary>
    public LevelTutorialTests() => PlayerPrefs.Use(new PreferenceStore());

    private TileMatchGameController Game()
    {
        var game = _f.Game(Level(8, Grid(6, 4)), withUi: false);
        // The fixture's Game switches tutorials off, so this must come after it and before a level
        // is loaded.
        game.data.showTutorial = true;
        return game;
    }

    [Fact]
    public void Level_one_focuses_every_tile_and_points_at_one()
    {
        var game = Game();
        var started = 0;
        // Loads directly instead of through LoadAndWait, which passes no callback, so that the
        // start callback can be counted.
        game.LoadLevel(1, () => started++);
        GameLoop.RunSeconds(2f);
        Assert.Equal(1, started);
        Assert.Equal(nameof(TutorialType.TileMatchFirstLevelTutorial), TutorialSequencer.ActiveTutorial?.name);
        Assert.All(BoardTiles(), t => Assert.True(t.isTutorialFocused));
        var stage = TutorialSequencer.ActiveTutorial!.currentStage!;
        Assert.NotNull(stage.arrowModules[0].target);
        // The arrow holds a transform, not a tile, so the tile is found by comparing references.
        var target = BoardTiles().First(t => ReferenceEquals(t.transform, stage.arrowModules[0].target));
        Assert.True(Tap(target));
        Assert.Equal("MatchThree", TutorialSequencer.ActiveTutorial!.currentStage!.name);
    }

    [Fact]
    public void The_low_capacity_wait_of_level_two_ends_with_the_level()
    {
        var game = Game();
        LoadAndWait(game, 2);
        Assert.False(TutorialSequencer.IsPlaying);
        TileMatchLevelController.UnloadLevel();
        LoadAndWait(game, 3);
        var seen = new HashSet<string>();
        foreach (var t in BoardTiles().Where(t => t.IsClickable).ToList())
            if (seen.Count < 5 && seen.Add(t.TileData!.id)) Tap(t);
        GameLoop.RunSeconds(0.5f);
        Assert.True(TileMatchSlotsController.IsLowSpace);
        Assert.False(TutorialSequencer.IsPlaying);
    }

    [Fact]
    public void The_blocker_flag_is_kept_per_game_type()
    {
        // The literal pins the stored name; changing the key's format would orphan flags that
        // players already have.
        Assert.Equal("Tutorial_TileMatch_CrateBlocker", TileMatchLevelController.BlockerTutorialKey(TileEffectType.CrateBlocker));
        TileMatchLevelController.SetBlockerTutorialCompleted(TileEffectType.CrateBlocker);
        MainGameController.PlayingGameType = GameType.PuzzleCalendar;
        // The same call gives another key under another game type, so the flag set for TileMatch
        // reads as 0 here and as 1 again once the type is switched back.
        Assert.Equal(0, PlayerPrefs.GetInt(TileMatchLevelController.BlockerTutorialKey(TileEffectType.CrateBlocker)));
        MainGameController.PlayingGameType = GameType.TileMatch;
        Assert.Equal(1, PlayerPrefs.GetInt(TileMatchLevelController.BlockerTutorialKey(TileEffectType.CrateBlocker)));
    }

    [Fact]
    public void A_power_up_tutorial_grants_its_free_item_once_per_player()
    {
        var game = Game();
        // Level 4 would start the hint tutorial on its own, so a later level is loaded and the
        // test starts its own tutorial.
        LoadAndWait(game, 5);
        var panel = new Quenvale.Engine.GameObject("P").AddComponent<PUUIBehavior>();
        panel.Initialise(PUController.GetPowerUpBehavior(InventoryItemType.Hint)!);
        var stage = TutorialStage.Focus("FocusButton", "x");
        // The panel has to know the stage before the tutorial starts, since starting it is what
        // makes the use free and grants the item.
        panel.SetTutorialTapTarget(stage);
        var before = _f.user.GetInventoryItemCount(InventoryItemType.Hint);
        TutorialSequencer.Register(new Tutorial("Hints", stage));
        TutorialSequencer.StartTutorial("Hints");
        Assert.True(panel.IsFree);
        Assert.Equal(before + 1, _f.user.GetInventoryItemCount(InventoryItemType.Hint));
        panel.OnButtonClicked();
        Assert.False(TutorialSequencer.IsPlaying); // the use passed the stage
        Assert.Equal(before + 1, _f.user.GetInventoryItemCount(InventoryItemType.Hint)); // the free use spent nothing
        TutorialSequencer.StartTutorial("Hints");
        Assert.Equal(before + 1, _f.user.GetInventoryItemCount(InventoryItemType.Hint)); // no second grant
    }

    [Fact]
    public void Replaying_the_hint_unlock_level_does_not_play_its_tutorial_again()
    {
        var game = Game();
        LoadAndWait(game, 4);
        Assert.Equal(nameof(TutorialType.TileMatchHintTutorial), TutorialSequencer.ActiveTutorial?.name);
        // The flag is already set while the tutorial is still playing, so stopping it early below
        // does not bring it back on the replay.
        Assert.True(_f.user.IsTutorialShown((int)TutorialType.TileMatchHintTutorial));
        MainGameController.StopTutorial();
        TileMatchLevelController.UnloadLevel();

        LoadAndWait(game, 4);
        Assert.False(TutorialSequencer.IsPlaying);
        // The pattern is false for a missing page as well as for a hidden one.
        Assert.False(UIController.GetPage<TileMatchObjectTutorialPopup>() is { IsPageDisplayed: true });
    }
}
