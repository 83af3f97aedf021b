using Quenvale.Engine;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Tests.Match3d;

public class PlayToWinTests : Match3dFixture
{
    [Fact]
    public void A_level_is_won_by_picking_objects_through_the_camera_ray()
    {
        Load(LevelOf(7, "a=6 b=3", "c=6 d=3 e=3", time: 120), settleSeconds: 3f);
        var taps = 0;
        while (Level.IsLevelActive && taps < 60)
        {
            if (Match3dAutoPlayer.TapOnce(Touch)) taps++;
            GameLoop.RunSeconds(0.4f);
        }
        GameLoop.RunSeconds(1f);
        Assert.True(Level.mIsLevelFinished, $"not won after {taps} taps; room {Level.matchableObjects.Count}, bar {BarKinds}");
        Assert.DoesNotContain(Level.matchableObjects, o => o.MatchableObject!.IsTarget);
        Assert.Equal(new[] { "LevelComplete" }, Popups);
        var won = MainGameController.LastLevelValues!;
        Assert.Equal(7, won.level);
        Assert.Equal(3, won.starCount);
        Assert.Equal(9, won.levelTargetCount);
        Assert.False(GamePage.RaycasterEnabled);
        Assert.Equal(3, MainGameController.LevelLogValues.StarCount);
    }

    [Fact]
    public void A_tap_collects_the_object_under_the_finger_when_it_is_lifted()
    {
        Load(LevelOf(8, "a=3", "b=3"), settleSeconds: 3f);
        var cam = Cam;
        var a = Level.matchableObjects.First(o => Modes.Match3d.Objects.UITouchHandler.Cast(cam, Screen(o)) == o);
        var b = Level.matchableObjects.First(o => o != a && Modes.Match3d.Objects.UITouchHandler.Cast(cam, Screen(o)) == o);
        Touch.PointerDown(Screen(a));
        Assert.True(a.IsSelected);
        Touch.PointerMove(Screen(b));
        Assert.False(a.IsSelected);
        Assert.True(b.IsSelected);
        Touch.PointerMove(Screen(b), touchCount: 2); // a second finger: ignored
        Assert.True(b.IsSelected);
        Touch.PointerUp(Screen(b));
        Assert.False(b.IsSelected);
        Assert.Contains(b, Bar.objectsInSlots);
        Assert.DoesNotContain(a, Bar.objectsInSlots);

        // Lifting over the empty floor collects nothing.
        Touch.PointerDown(Screen(a));
        Touch.PointerUp(new System.Numerics.Vector2(5f, 5f));
        Assert.DoesNotContain(a, Bar.objectsInSlots);
        Assert.False(a.IsSelected);
    }

    private System.Numerics.Vector2 Screen(Modes.Match3d.Objects.MatchableObjectBehavior o)
    {
        var s = Cam.WorldToScreenPoint(o.transform.position);
        return new System.Numerics.Vector2(s.X, s.Y);
    }

    [Fact]
    public void A_level_without_goals_or_objects_completes_at_once()
    {
        Load(LevelOf(9, "", ""));
        GameLoop.RunSeconds(1f);
        Assert.True(Level.mIsLevelFinished);
        Assert.Equal(new[] { "LevelComplete" }, Popups);
    }

    [Fact]
    public void Each_level_load_logs_one_progression_start_and_a_win_its_completion()
    {
        var settings = ProjectSettings.Current;
        ProjectSettings.Current = settings with { IsProd = true };
        try
        {
            var analytics = EventLogManager.Create();
            var sent = new List<(string Status, string Level)>();
            // Every service records: nothing may be written into a real data folder.
            analytics.GameAnalytics = analytics.ByteBrew = analytics.Adjust = analytics.FirebaseAnalytics = new ProgressionRecorder(sent);
            Player.level = 12;

            Load(LevelOf(9, "", ""));
            GameLoop.RunSeconds(1f);
            Assert.True(Level.mIsLevelFinished);
            Load(LevelOf(9, "a=3", "b=3"));

            Assert.Equal(new[] { ("Start", "12"), ("Complete", "12"), ("Start", "13") }, sent);
        }
        finally
        {
            ProjectSettings.Current = settings;
        }
    }

    private sealed class ProgressionRecorder(List<(string, string)> sent) : Shell.Analytics.IAnalyticsSink
    {
        public string Name => "recorder";
        public void Send(string call, Newtonsoft.Json.Linq.JObject fields)
        {
            if (call == "progression" && fields["status"] is not null) sent.Add(((string)fields["status"]!, (string)fields["progression01"]!));
        }
    }

    [Fact]
    public void Keys_are_counted_doubled_when_the_double_key_runs_and_never_take_a_slot()
    {
        Player.doubleKeyEndTime = Now + 600;
        Load(LevelOf(10, "a=3", "key=3"), settleSeconds: 2f);
        foreach (var k in Level.matchableObjects.Where(o => o.MatchableObject!.Info.id == "key").ToList())
        {
            Level.RemoveMatchable(k);
            Assert.Empty(Bar.objectsInSlots);
        }
        GameLoop.RunSeconds(1f);
        Assert.Equal(3, Bar.KeyCount);
        foreach (var a in InRoom("a")) Level.RemoveMatchable(a);
        GameLoop.RunSeconds(1.5f);
        Assert.Equal(6, MainGameController.LastLevelValues!.keyCount);
        Assert.Contains(("CollectGameKey", "6", ""), Match3dFlow.RecentEvents);
    }
}
