using Quenvale.Engine;
using Quenvale.Engine.Physics3D;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Objects;

namespace Quenvale.Game.Modes.Match3d.Room;

/// <summary>A diagnostic volume over the room: an object of the room that leaves it is logged as an error (nothing else).</summary>
public sealed class RoomTrigger : Component, ITriggerHandler
{
    public void OnTriggerExit(Collider other)
    {
        var obj = other.gameObject.GetComponentInParent<MatchableObjectBehavior>();
        var level = QuenvaleLevelController.instance;
        if (obj is null || level is null || obj.gameObject.tag != MatchableObjectFactory.Tag) return;
        if (!ReferenceEquals(obj.thisCollider, other) || !level.matchableObjects.Contains(obj)) return;
        Log.Error(string.Format("Level : {0}Object Trigger Exit : {1}", level.LevelConfig?.level.ToString() ?? string.Empty, obj.name));
    }
}
