using Quenvale.Engine;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Room;
using Quenvale.Game.Modes.Match3d.Slots;
using Quenvale.Game.Modes.Match3d.Timing;
using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Modes.Match3d;

/// <summary>The Match3d mode's entry point: the room, the level controller and the slot bar, and the level load.</summary>
public sealed class QuenvaleGameController : Behaviour
{
    public static QuenvaleGameController? instance { get; private set; }

    public QuenvaleLevelController? levelController { get; private set; }
    public QuenvaleSlotsController? slotsController { get; private set; }
    public Match3dRoom? room { get; private set; }

    static QuenvaleGameController()
    {
        GameLoop.Resetting += () => instance = null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Builds the mode's scene: the room, its controllers and, when no game screen made one, a timer.</summary>
    public static QuenvaleGameController Create()
    {
        var go = new GameObject("Match3d");
        var game = go.AddComponent<QuenvaleGameController>();
        game.room = new Match3dRoom();
        game.slotsController = go.AddComponent<QuenvaleSlotsController>();
        game.slotsController.Bind(game.room);
        game.levelController = go.AddComponent<QuenvaleLevelController>();
        game.levelController.Bind(game.room);
        if (Timer.sInstance is null || !Timer.sInstance) go.AddComponent<Timer>();
        return game;
    }

    public void LoadLevel(int level, Action? onCompleted) => levelController?.LoadLevel(level, onCompleted);
}
