using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// Turns a touch into a tap on the tile under the finger: the topmost tile (highest drawing order) whose tap area
/// holds the touched board point. Taps are read once per frame, only while taps are on and no popup is open.
/// </summary>
public sealed class RaycastController : Behaviour
{
    public static bool isActive { get; private set; } = true;

    /// <summary>Window pixels (y up) to board world units; the board view sets it.</summary>
    public static Func<Vector2, Vector2?>? ScreenToWorld { get; set; }

    static RaycastController()
    {
        GameLoop.Resetting += () =>
        {
            isActive = true;
            ScreenToWorld = null;
        };
    }

    public static void Enable() => isActive = true;
    public static void Disable() => isActive = false;
    public static void SetEnabled(bool value) => isActive = value;

    protected override void Update()
    {
        if (!isActive || !TileMatchLevelController.IsRaycastEnabled || !Input.GetMouseButtonDown(0)) return;
        if (UIController.activePopups > 0 || UIController.isOpeningPopup || TutorialSequencer.BlocksInput) return;
        if (ScreenToWorld?.Invoke(Input.mousePosition) is not { } world) return;
        TapAt(world);
    }

    /// <summary>Taps the topmost tile at a board point; false when no tile is there or the level has not appeared yet.</summary>
    public static bool TapAt(Vector2 world)
    {
        var tile = FindTile(world);
        if (tile is null || !TileMatchLevelController.isLevelLoaded) return false;
        ((IClickableObject)tile).OnObjectClicked();
        return true;
    }

    /// <summary>The topmost tile not yet taken whose tap area holds the point.</summary>
    public static TileBehavior? FindTile(Vector2 world)
    {
        TileBehavior? best = null;
        foreach (var t in TileBehavior.LiveTiles)
        {
            // A taken tile (flying or in the dock) ignores taps anyway; skipping it lets a tap reach the board tile
            // a flight happens to pass over.
            if (!t || !t.gameObject.activeInHierarchy || !t.ColliderEnabled || t.IsSubmitted) continue;
            var p = t.transform.position;
            var half = t.ColliderSize * 0.5f * t.transform.lossyScale.X;
            if (MathF.Abs(world.X - p.X) > half.X || MathF.Abs(world.Y - p.Y) > half.Y) continue;
            if (best is null || t.IconSpriteRenderer.sortingOrder > best.IconSpriteRenderer.sortingOrder) best = t;
        }
        return best;
    }
}
