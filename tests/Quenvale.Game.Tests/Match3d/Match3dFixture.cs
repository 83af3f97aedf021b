using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Physics3D;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Modes.Match3d.Room;
using Quenvale.Game.Modes.Match3d.Slots;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Player;
using GameConfig = Quenvale.Game.Data.Config.Config;
using M3Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Tests.Match3d;

/// <summary>A fresh Match3d scene on the fake clock: the room, its controllers, a player, small props and recorded popups.</summary>
public abstract class Match3dFixture : PlayerFixture
{
    protected readonly GameConfig Config = new()
    {
        KeyProgress = new KeyProgressConfig { minLevel = 100000 },
        MinLevels = new MinLevelsConfig { hintMinLevel = 900, revertMinLevel = 901, shuffleMinLevel = 902, freezeMinLevel = 903, magnetMinLevel = 904, extraTimeMinLevel = 905 },
    };

    protected readonly List<Prop> Props = new();
    protected readonly List<string> Popups = new();
    protected readonly User Player;
    protected readonly QuenvaleGameController Game;
    protected readonly UITouchHandler Touch;

    protected QuenvaleLevelController Level => Game.levelController!;
    protected QuenvaleSlotsController Bar => Game.slotsController!;
    protected M3Timer Timer => M3Timer.sInstance!;
    protected Camera Cam => Game.room!.camera;

    protected Match3dFixture()
    {
        Screen.SetSize(540, 960);
        TMTween.EnsureRunner();
        UserServices.CurrentConfig = () => Config;
        foreach (var (id, shape, colour) in new[]
                 {
                     ("a", "cube", "#D55E00"), ("b", "sphere", "#0072B2"), ("c", "cylinder", "#009E73"), ("d", "star", "#F0E442"),
                     ("e", "heart", "#CC79A7"), ("f", "torus", "#56B4E9"), ("g", "pyramid", "#E69F00"), ("h", "capsule", "#000000"),
                 })
            Props.Add(new Prop { id = id, modelAddress = $"Models/{shape}?c={colour}", tags = new[] { shape } });
        Props.Add(new Prop { id = "extraTime", modelAddress = "Models/hourglass?c=#FFFFFF", tags = new[] { "collectable" } });
        Props.Add(new Prop { id = "lightning", modelAddress = "Models/bolt?c=#FFCC00", tags = new[] { "collectable" } });
        Props.Add(new Prop { id = "key", modelAddress = "Models/key?c=#FFD700", tags = new[] { "collectable" } });
        LevelServices.Props = () => Props;
        LevelServices.Random = new Random(3);
        Match3dRandom.Source = new Random(5);
        Match3dFlow.Reset();
        Match3dFlow.ShowOutOfBoxesPopup = () => Popups.Add("OutOfBoxes");
        Match3dFlow.ShowLevelFailedPopup = () => Popups.Add("LevelFailed");
        Match3dFlow.ShowTimeIsUpPopup = () => Popups.Add("TimeIsUp");
        Match3dFlow.ShowLevelCompletePopup = () => Popups.Add("LevelComplete");
        Match3dFlow.ShowPausePopup = () => Popups.Add("Pause");
        Match3dFlow.ShowStore = t => Popups.Add("Store:" + t);
        MainGameController.Reset();
        Player = User.CreateNew("device-1");
        UiServices.CurrentUser = () => Player;
        LevelServices.CurrentUser = () => Player;
        Game = QuenvaleGameController.Create();
        Touch = new GameObject("Touch").AddComponent<UITouchHandler>();
        GameLoop.RunFrames(1);
    }

    public override void Dispose()
    {
        Match3dFlow.Reset();
        MatchableObjectFactory.Reset();
        UiServices.Reset();
        Match3dRandom.Source = new Random();
        Physics.simulationMode = SimulationMode.Script;
        base.Dispose();
    }

    /// <summary>A level of the given number from "id=amount" goal and board lines.</summary>
    protected static LevelConfig LevelOf(int level, string goals, string board, int time = 120) => new()
    {
        level = level,
        viewLevel = level,
        superEase = 99,
        normalLevel = new LevelInfo { time = time, goals = Lines(goals), board = Lines(board) },
    };

    private static PropIdCount[] Lines(string spec) => spec.Length == 0
        ? Array.Empty<PropIdCount>()
        : spec.Split(' ').Select(p => p.Split('=')).Select(p => new PropIdCount(p[0], int.Parse(p[1]))).ToArray();

    /// <summary>
    /// Loads the level; returns once play has begun (a small level is placed at once, a large one made over a few frames;
    /// physics then runs).
    /// </summary>
    protected void Load(LevelConfig config, float settleSeconds = 0f)
    {
        var ready = false;
        Level.LoadLevel(config, () => ready = true);
        GameLoop.RunFrames(1);
        for (var i = 0; i < 30 && !ready; i++) GameLoop.RunFrames(1);
        Assert.True(ready, "the level did not begin");
        GameLoop.RunFrames(1); // a popup the level's start opened is up from this frame

        if (settleSeconds > 0f) GameLoop.RunSeconds(settleSeconds);
    }

    protected List<MatchableObjectBehavior> InRoom(string id) => Level.matchableObjects.Where(o => o.MatchableObject!.Info.id == id).ToList();

    /// <summary>Lets every flight, slide and merge finish.</summary>
    protected static void LetBarSettle() => GameLoop.RunSeconds(1.5f);

    protected string BarKinds => string.Concat(Bar.objectsInSlots.Select(o => o.MatchableObject!.Info.id));

    /// <summary>Taps the screen point of a world position: down, then up, through the touch handler and the real ray cast.</summary>
    protected void TapAt(Vector3 world)
    {
        var s = Cam.WorldToScreenPoint(world);
        var p = new Vector2(s.X, s.Y);
        Touch.PointerDown(p);
        Touch.PointerUp(p);
    }
}
