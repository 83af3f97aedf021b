using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Modes.Match3d.Room;
using Quenvale.Game.Modes.Match3d.Slots;

namespace Quenvale.Game.Modes.Match3d;

/// <summary>
/// Plays a Match3d level as a careful player would, for the developer play and tests: it looks for an object it
/// can see (the camera's ray at its screen point hits it first), preferring the kinds the bar already holds, then
/// goals, and taps there through the touch handler.
/// </summary>
public static class Match3dAutoPlayer
{
    /// <summary>The screen point of the next tap, or null when nothing sensible is visible.</summary>
    public static Vector2? ChooseTap()
    {
        var level = QuenvaleLevelController.instance;
        var bar = QuenvaleSlotsController.instance;
        var cam = CameraBehavior.MainCamera;
        if (level is null || bar is null || cam is null || !cam) return null;
        var inBar = bar.objectsInSlots.GroupBy(o => o.MatchableObject!.InstanceId).ToDictionary(g => g.Key, g => g.Count());
        var free = bar.GetSlotsAvailable();
        var room = level.matchableObjects.Where(o => o && o.gameObject.activeInHierarchy).ToList();
        if (MainGameController.IsTutorialActive) room = room.Where(o => o.isTutorialFocused).ToList();
        var order = room
            .OrderByDescending(o => o.MatchableObject!.Type != CollectableItemType.Object)
            .ThenByDescending(o => inBar.GetValueOrDefault(o.MatchableObject!.InstanceId))
            .ThenByDescending(o => o.MatchableObject!.IsTarget)
            .ThenByDescending(o => o.transform.position.Y);
        foreach (var o in order)
        {
            var kind = o.MatchableObject!;
            var have = inBar.GetValueOrDefault(kind.InstanceId);
            // Never start a new kind when the bar could not finish it.
            if (kind.Type == CollectableItemType.Object && have == 0 && free < 3 && free < RemainingOf(level, kind)) continue;
            var s = cam.WorldToScreenPoint(o.transform.position);
            if (s.Z <= 0f) continue;
            var point = new Vector2(s.X, s.Y);
            if (ReferenceEquals(UITouchHandler.Cast(cam, point), o)) return point;
        }
        return null;
    }

    private static int RemainingOf(QuenvaleLevelController level, RuntimeMatchableObject kind) =>
        Math.Min(3, level.matchableObjects.Count(o => Equals(o.MatchableObject, kind)));

    /// <summary>Taps once through the touch handler; false when there was nothing to tap.</summary>
    public static bool TapOnce(UITouchHandler handler)
    {
        if (ChooseTap() is not { } p) return false;
        handler.PointerDown(p);
        handler.PointerUp(p);
        return true;
    }
}
