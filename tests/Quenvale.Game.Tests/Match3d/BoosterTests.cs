using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Modes.Match3d.Ui;

using Quenvale.Game.Data.Config;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Tutorials;

namespace Quenvale.Game.Tests.Match3d;

public class BoosterTests : Match3dFixture
{
    [Fact]
    public void The_start_magnet_takes_three_of_each_ordinary_kind_with_three_in_the_room_only()
    {
        // A has 6, B 3, C 3 (one C goes to the bar, leaving 2), D is the goal.
        Load(LevelOf(5, "d=3", "a=6 b=3 c=3"), settleSeconds: 1f);
        Level.RemoveMatchable(InRoom("c")[0]);
        LetBarSettle();
        for (var i = 0; i < 20; i++)
        {
            var taken = Level.ChooseMagnetObjects(usingCollectableItem: false);
            Assert.Equal(new[] { "a", "a", "a", "b", "b", "b" }, taken.Select(o => o.MatchableObject!.Info.id!).OrderBy(x => x));
            var item = Level.ChooseMagnetObjects(usingCollectableItem: true);
            Assert.Equal(3, item.Count);
            Assert.Single(item.Select(o => o.MatchableObject!.Info.id).Distinct());
            Assert.DoesNotContain(item, o => o.MatchableObject!.Info.id is "c" or "d");
        }
    }

    [Theory]
    [InlineData(5, false, 1)]     // an ordinary level spends one magnet
    [InlineData(904, false, 0)]   // the magnet's introduction level is free
    [InlineData(5, true, 0)]      // unlimited magnets are free
    public void The_start_magnet_spends_unless_free_and_even_without_candidates(int level, bool unlimited, int spent)
    {
        Load(LevelOf(level, "d=3", "")); // nothing but goals: no candidates
        Player.SetInventoryItemCount(InventoryItemType.Magnet, 2);
        if (unlimited) Player.unlimitedMagnetEndTime = Now + 600;
        var before = Level.matchableObjects.Count;
        Level.MagnetBooster(false, Level.magnet, null);
        Assert.Equal(2 - spent, Player.GetInventoryItemCount(InventoryItemType.Magnet));
        Assert.Equal(before, Level.matchableObjects.Count);
        Assert.True(GamePage.RaycasterEnabled);
    }

    [Fact]
    public void The_start_magnet_pulls_its_objects_out_without_touching_the_bar()
    {
        Load(LevelOf(5, "d=3", "a=3 b=3 c=3"), settleSeconds: 1f);
        Level.MagnetBooster(false, Level.magnet, null);
        Assert.Equal(3, Level.matchableObjects.Count);
        GameLoop.RunSeconds(4.5f);
        Assert.Empty(Bar.objectsInSlots);
        Assert.Equal(9, Level.matchableObjectBehaviors.Count(o => !o.gameObject.activeSelf)); // three of each of the three kinds
        Assert.Equal(1, MainGameController.LevelLogValues.magnetCount);
    }

    [Fact]
    public void A_hint_with_the_kind_twice_in_the_bar_sends_only_one_more()
    {
        Load(LevelOf(5, "a=6", "b=3"), settleSeconds: 1f);
        Level.RemoveMatchable(InRoom("a")[0]);
        Level.RemoveMatchable(InRoom("a")[1]);
        LetBarSettle();
        Assert.True(Level.RemoveAsHint());
        Assert.Equal(3, InRoom("a").Count);
        LetBarSettle();
        Assert.Empty(Bar.objectsInSlots);
    }

    [Fact]
    public void A_hint_with_two_free_slots_and_no_goal_in_the_bar_finds_nothing()
    {
        Load(LevelOf(5, "a=3", "b=3 c=3 d=3 e=3 f=3"), settleSeconds: 1f);
        foreach (var id in new[] { "b", "c", "d", "e", "f" }) Level.RemoveMatchable(InRoom(id)[0]);
        LetBarSettle();
        Assert.Equal(2, Bar.GetSlotsAvailable());
        Assert.False(Level.RemoveAsHint());
    }

    [Fact]
    public void Freeze_starts_once_and_a_second_press_calls_back_at_once()
    {
        Load(LevelOf(5, "a=3", "b=3"));
        var done = 0;
        Assert.True(Level.FreezeTime(() => done++));
        Assert.False(Level.FreezeTime(() => done += 10));
        Assert.Equal(10, done);
        GameLoop.RunSeconds(10.5f);
        Assert.Equal(11, done);
    }

    [Fact]
    public void Extra_time_at_the_start_lengthens_the_level_and_holds_the_timer()
    {
        Player.SetBoosterSelected(InventoryItemType.ExtraTime, true);
        Player.SetInventoryItemCount(InventoryItemType.ExtraTime, 1);
        var ready = false;
        Level.LoadLevel(LevelOf(5, "a=3", "b=3", time: 60), () => ready = true);
        GameLoop.RunSeconds(2f);
        Assert.False(ready);
        GameLoop.RunSeconds(0.6f);
        Assert.True(ready);
        Assert.Equal(0, Player.GetInventoryItemCount(InventoryItemType.ExtraTime));
        Assert.InRange(Timer.GetLevelFinishTime(), 88, 90);
    }
}

public class TutorialStartTests : Match3dFixture
{
    [Fact]
    public void The_revert_tutorial_sends_an_ordinary_object_never_a_collectable_and_goes_on()
    {
        Player.SetInventoryItemCount(InventoryItemType.Revert, 1);
        var ready = false;
        Level.LoadLevel(LevelOf(901, "a=3", "key=6 b=3"), () => ready = true);
        GameLoop.RunSeconds(1f);
        Assert.True(ready);
        var sent = Assert.Single(Bar.objectsInSlots);
        Assert.Equal(Data.Levels.CollectableItemType.Object, sent.MatchableObject!.Type);
    }

    [Fact]
    public void Without_the_item_the_revert_tutorial_sends_nothing()
    {
        Player.SetInventoryItemCount(InventoryItemType.Revert, 0);
        Load(LevelOf(901, "a=3", "b=3"));
        Assert.Empty(Bar.objectsInSlots);
        Assert.Null(Level.TutorialFor(901));
    }
}

/// <summary>Which tutorial a level starts with the shipped opening levels: the hint's opens with the new objects.</summary>
public class PowerUpTutorialLevelTests : Match3dFixture
{
    public PowerUpTutorialLevelTests()
    {
        Config.MinLevels = new MinLevelsConfig { hintMinLevel = 4, revertMinLevel = 6, shuffleMinLevel = 8, freezeMinLevel = 12, magnetMinLevel = 5, extraTimeMinLevel = 7 };
    }

    [Theory]
    // level, hints held, reverts held, hint tutorial already had -> tutorial
    [InlineData(4, 3, 0, false, "ObjectTutorialPopup")]
    [InlineData(5, 3, 0, false, "HintTutorial")]
    [InlineData(5, 3, 0, true, null)]
    [InlineData(5, 0, 0, false, null)]
    [InlineData(6, 3, 2, false, "RevertTutorial")]
    [InlineData(7, 3, 0, false, "HintTutorial")]
    [InlineData(17, 3, 0, false, "MagnetCollectTutorial")]
    [InlineData(3, 3, 0, false, null)]
    public void A_power_up_tutorial_held_off_its_level_comes_on_the_next_free_one(int level, int hints, int reverts, bool shown, string? expected)
    {
        Player.SetInventoryItemCount(InventoryItemType.Hint, hints);
        Player.SetInventoryItemCount(InventoryItemType.Revert, reverts);
        if (shown) Player.MarkTutorialShown((int)TutorialType.HintTutorial);
        Assert.Equal(expected, Level.TutorialFor(level));
    }

    [Fact]
    public void The_hint_tutorial_runs_on_level_five_once_and_not_on_a_replay()
    {
        Player.SetInventoryItemCount(InventoryItemType.Hint, 3);
        Load(LevelOf(5, "a=3", "b=3"), settleSeconds: 0.5f);
        Assert.True(Engine.Tutorials.TutorialSequencer.IsTutorialActive(nameof(TutorialType.HintTutorial)));
        Assert.True(TutorialType.HintTutorial.IsShownTo(Player));

        MainGameController.StopTutorial();
        Level.DisposeLevelQuickly();
        GameLoop.RunFrames(2);
        Load(LevelOf(5, "a=3", "b=3"), settleSeconds: 0.5f);
        Assert.False(MainGameController.IsTutorialActive);
    }
}

public class CollectTutorialTests : Match3dFixture
{
    [Fact]
    public void The_magnet_tutorial_floats_an_item_that_only_it_can_be_tapped_and_tapping_it_ends_the_stage()
    {
        Load(LevelOf(17, "a=3", "b=3 c=3"), settleSeconds: 1f);
        Assert.True(MainGameController.IsTutorialActive);
        var item = Assert.Single(Level.matchableObjects, o => o.MatchableObject!.Type == Data.Levels.CollectableItemType.Magnet);
        Assert.True(item.isTutorialFocused);
        Assert.True(item.thisRigidbody!.isKinematic);
        Assert.Equal(Level.GetTutorialPosition(), item.transform.position);

        var other = Level.matchableObjects.First(o => o != item && Modes.Match3d.Objects.UITouchHandler.Cast(Cam, ScreenOf(o)) == o);
        TapAt(other.transform.position);
        Assert.Empty(Bar.objectsInSlots);
        Assert.Contains(other, Level.matchableObjects);

        TapAt(item.transform.position);
        Assert.False(MainGameController.IsTutorialActive);
        Assert.Contains(Data.Levels.CollectableItemType.Magnet, Bar.collectableThingsList);
        GameLoop.RunSeconds(3f);
        Assert.Equal(6, Level.matchableObjects.Count(o => o.MatchableObject!.Type == Data.Levels.CollectableItemType.Object));
    }

    private System.Numerics.Vector2 ScreenOf(Modes.Match3d.Objects.MatchableObjectBehavior o)
    {
        var s = Cam.WorldToScreenPoint(o.transform.position);
        return new System.Numerics.Vector2(s.X, s.Y);
    }
}
