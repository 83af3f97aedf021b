/*
 * Redraws the tile board from the live scene objects each time Populate runs: background first,
 * then the dock, then the tiles. Tile layers and trails are gathered into one list and sorted by
 * sorting order, so pictures of different tiles overlap correctly. One scale, UnitsPerWorld, and
 * the rectangle's centre link world and canvas coordinates in both directions, so drawing, tap
 * tests and tutorial pointers agree. Awake publishes these conversions through static hooks for
 * the raycaster and the tutorial sequencer.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Particles;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.UI;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// Draws the tile board on the UI canvas: the background, the dock with its slots, and every tile (plate, icon and
/// effect pictures) in drawing order, mapping board world units (a 9 x 19.5 frame, y up) into its own rectangle. It
/// also turns screen touches back into board points for the tap test, and board objects into canvas points for the
/// tutorials.
/// </summary>
public sealed class TileMatchBoardView : Graphic
{
    public static readonly Vector2 WorldFrame = new(9f, 19.5f);
    /// <summary>
    /// Side of the icon as a share of its plate: a plate 1 unit wide carries an icon of 0.78.
    /// </summary>
    public const float IconFraction = 0.78f;

    private static readonly Color SlotColor = new(0.98f, 0.95f, 1f, 0.9f);
    private static readonly Color DockColor = new(0.36f, 0.27f, 0.6f, 0.92f);
    private static readonly Color LineColor = new(0.36f, 0.27f, 0.6f, 0.35f);
    /// <summary>
    /// Refilled on each Populate to avoid a new list. An entry has either a layer or a trail; size
    /// is a side in world units for a layer, but a scale factor for a trail.
    /// </summary>
    private readonly List<(int order, TileSpriteLayer? layer, TrailRenderer? trail, Vector3 pos, float size, float angle)> _items = new();

    public static TileMatchBoardView? instance { get; private set; }

    protected override void Awake()
    {
        instance = this;
        // The view takes no part in UI hit tests itself; board taps go through ScreenToWorld
        // instead.
        raycastTarget = false;
        RaycastController.ScreenToWorld = ScreenToWorld;
        TutorialSequencer.WorldToCanvas = t => WorldToCanvas(t.position);
    }

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a view that woke later keeps its place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Canvas units per world unit: the whole frame fits the rectangle.</summary>
    public float UnitsPerWorld
    {
        get
        {
            var r = rectTransform.rect;
            // The smaller ratio wins, so nothing is cut off. A 1200 x 1950 rectangle gives
            // min(133.3, 100) = 100, leaving 150 free units on either side.
            return MathF.Min(r.width / WorldFrame.X, r.height / WorldFrame.Y);
        }
    }

    /// <summary>
    /// World (0, 0) lands on the rectangle's centre and Z is dropped. At 100 units per world unit,
    /// world (1.5, -2) lies 150 right of and 200 below the centre.
    /// </summary>
    private Vector2 ToLocal(Vector3 world) => rectTransform.rect.center + new Vector2(world.X, world.Y) * UnitsPerWorld;

    public Vector2 WorldToCanvas(Vector3 world) => Vector2.Transform(ToLocal(world), rectTransform.LocalToCanvas);

    /// <summary>Window pixels (y up from the bottom) to a board point.</summary>
    public Vector2? ScreenToWorld(Vector2 screen)
    {
        // Undoes the drawing path step by step: pixels to canvas units, canvas to local, then
        // centre and scale removed. Without a canvas there is no scale to undo, so the result is
        // null.
        var c = canvas;
        if (c is null) return null;
        var canvasPoint = screen / c.scaleFactor;
        var local = rectTransform.CanvasToLocal(canvasPoint);
        return (local - rectTransform.rect.center) / UnitsPerWorld;
    }

    protected override void Populate(CanvasDrawContext context)
    {
        var u = UnitsPerWorld;
        var level = TileMatchLevelController.instance;
        // Draws nothing, not even the background, until a level's object exists and is active.
        if (level is null || !level || level.levelObject is null || !level.levelObject.activeInHierarchy) return;

        if (TileMatchLevelController.Background is { } bg && bg && bg.spriteRenderer.sprite is { } bgSprite)
        {
            // A zero sprite size means none was given, so the background fills the whole 9 x 19.5
            // frame.
            var size = bg.spriteSize == Vector2.Zero ? WorldFrame : bg.spriteSize;
            Sprite(context, bgSprite, Color.white, Vector3.Zero, size * u, 0f);
        }

        DrawDock(context, u);

        _items.Clear();
        foreach (var t in TileBehavior.LiveTiles)
        {
            if (!t || !t.gameObject.activeInHierarchy) continue;
            var pos = t.transform.position;
            var scale = t.transform.lossyScale.X;
            // The visuals' own scale times the tile's world scale gives the plate's side. A tile
            // shrunk to almost nothing is skipped together with its trail.
            var size = t.VisualsTransform.localScale.X * scale;
            if (size <= 0.001f) continue;
            var angle = t.transform.localEulerAngles.Z;
            // A flight trail is drawn just beneath the tile it follows.
            foreach (var child in t.VisualsTransform.children)
                if (child.gameObject.activeSelf && child.gameObject.GetComponent<TrailRenderer>() is { Points.Count: > 1 } trail)
                    _items.Add((t.BackgroundSpriteRenderer.sortingOrder - 1, null, trail, pos, scale, 0f));
            if (t.BackgroundSpriteRenderer.enabled) _items.Add((t.BackgroundSpriteRenderer.sortingOrder, t.BackgroundSpriteRenderer, null, pos, size, angle));
            if (t.IconSpriteRenderer.enabled) _items.Add((t.IconSpriteRenderer.sortingOrder, t.IconSpriteRenderer, null, pos, size * IconFraction, angle));
            switch (t.Effect)
            {
                // One order above the icon, so the ice covers the picture it freezes.
                case IceTileEffect ice when ice && ice.iceSpriteRenderer.enabled:
                    _items.Add((t.IconSpriteRenderer.sortingOrder + 1, ice.iceSpriteRenderer, null, pos, size, angle));
                    break;
                case LinkedTileEffect glue when glue && glue.linkSpriteRenderer.enabled && glue.GetLinkedTile() is { } other && other:
                    // One drawing per pair, between the two tiles.
                    if (!ReferenceEquals(glue.linkedTile, t)) break;
                    // For tiles at x = 1 and x = 2 the link sits at 1.5. It is drawn unrotated,
                    // and its side is 0.45 of the tile's size times the effect's own scale.
                    var mid = (pos + other.transform.position) / 2f;
                    _items.Add((glue.linkSpriteRenderer.sortingOrder, glue.linkSpriteRenderer, null, mid, size * 0.45f * glue.transform.localScale.X, 0f));
                    break;
            }
        }
        // List.Sort does not keep equal keys in their added order, so layers that must stack in a
        // certain way need different sorting orders.
        _items.Sort((a, b) => a.order.CompareTo(b.order));
        foreach (var (_, layer, trail, pos, size, angle) in _items)
        {
            if (trail is not null)
            {
                Trail(context, trail, size, u);
                continue;
            }
            if (layer?.sprite is null) continue;
            Sprite(context, layer.sprite, layer.color, pos, new Vector2(size, size) * u, angle);
        }
    }

    /// <summary>A trail as overlapping round dots along its points, each as wide and bright as the trail is there.</summary>
    private void Trail(CanvasDrawContext context, TrailRenderer trail, float scale, float u)
    {
        var points = trail.Points;
        // Works on pairs of neighbouring points, so a trail needs at least two.
        for (var i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var fa = trail.AgeFraction(a);
            var fb = trail.AgeFraction(b);
            // Dots are spaced at 35% of their width so they overlap into a band. The floor of 0.05
            // keeps the division below away from zero where the trail is very thin.
            var step = MathF.Max(0.05f, trail.WidthAt(fb) * scale * 0.35f);
            // With a width of 0.4 at scale 1 the step is 0.14, so a 0.5 long segment gets 4 dots.
            // The clamp gives a zero-length segment one dot and caps a long jump at 64.
            var steps = Math.Clamp((int)MathF.Ceiling(Vector3.Distance(a.Position, b.Position) / step), 1, 64);
            for (var k = 0; k < steps; k++)
            {
                // Runs from 0 to just below 1; the end point is left to the next segment, which
                // starts on it.
                var t = (float)k / steps;
                var f = fa + (fb - fa) * t;
                var width = trail.WidthAt(f) * scale;
                var color = trail.ColorAt(f);
                if (width <= 0.001f || color.a <= 0f) continue;
                // A corner radius of half the width turns the square into a circle.
                Box(context, Vector3.Lerp(a.Position, b.Position, t), new Vector2(width, width) * u, color, width * u / 2f);
            }
        }
    }

    private void DrawDock(CanvasDrawContext context, float u)
    {
        var dock = TileMatchSlotsController.instance;
        if (dock is null || !dock || TileMatchSlotsController.slots.Count == 0) return;
        var w = LevelScaler.SlotSize.X;
        var first = TileMatchSlotsController.slots[0];
        var visible = first.transform.localScale.X;
        // The dock is hidden only when all slots are scaled to almost nothing; the first slot is
        // tested alone to skip the full check in the usual case.
        if (visible <= 0.01f && TileMatchSlotsController.slots.All(s => s.transform.localScale.X <= 0.01f)) return;
        // The panel is centred on x = 0 and takes only its height from the first slot.
        var dockPos = new Vector3(0f, first.transform.position.Y, 0f);
        var bgSize = dock.BackgroundSize * w;
        Box(context, dockPos, bgSize * u, DockColor, 0.3f * w * u);
        foreach (var slot in TileMatchSlotsController.slots)
        {
            if (!slot.HasVisuals) continue;
            var s = slot.transform.localScale.X;
            if (s <= 0.01f) continue;
            // Scaling by s makes the slot grow and shrink with its transform's animation.
            var size = new Vector2(w * 0.9f, LevelScaler.SlotSize.Y * 1.05f) * s;
            Box(context, slot.transform.position, size * u, slot.backImage.color * SlotColor, 0.18f * w * u);
            if (slot.outlineImage.enabled && slot.outlineScale > 0f)
                Box(context, slot.transform.position, size * u * slot.outlineScale, slot.outlineImage.color.WithAlpha(0.6f), 0.18f * w * u);
            // Half a slot width to the right of the centre is the border with the next slot.
            if (slot.goLine)
                Box(context, slot.transform.position + new Vector3(w / 2f, 0f, 0f), new Vector2(0.04f, LevelScaler.SlotSize.Y * 0.8f) * u, LineColor, 0f);
            if (slot.goExtraSlotText && slot.SlotCase is null)
            {
                var item = context.Add(DrawKind.Text, RectAt(slot.transform.position, new Vector2(w, w) * u));
                if (item is not null)
                {
                    item.Text = slot.extraSlotText;
                    // Font size is multiplied by the context's scale factor here, as corner radii
                    // are in Box, while rectangles are passed in local units.
                    item.FontSize = 0.45f * w * u * context.scaleFactor;
                    item.Color = context.ApplyAlpha(DockColor);
                    item.Bold = true;
                }
            }
        }
    }

    private Rect RectAt(Vector3 world, Vector2 sizeLocal)
    {
        var c = ToLocal(world);
        // Turns a centre into a corner: centre (100, 50) with size (40, 20) gives a rectangle
        // starting at (80, 40).
        return new Rect(c.X - sizeLocal.X / 2f, c.Y - sizeLocal.Y / 2f, sizeLocal.X, sizeLocal.Y);
    }

    private void Box(CanvasDrawContext context, Vector3 world, Vector2 sizeLocal, Color color, float radius)
    {
        var item = context.Add(DrawKind.Rect, RectAt(world, sizeLocal));
        // Add may return no item, in which case there is nothing to fill in.
        if (item is null) return;
        item.Color = context.ApplyAlpha(color);
        item.CornerRadius = radius * context.scaleFactor;
    }

    private void Sprite(CanvasDrawContext context, Sprite sprite, Color color, Vector3 world, Vector2 sizeLocal, float angle)
    {
        var item = context.Add(DrawKind.Sprite, RectAt(world, sizeLocal));
        if (item is null) return;
        item.Sprite = sprite;
        item.Color = context.ApplyAlpha(color);
        item.PreserveAspect = true;
        // Subtracts the angle from the rotation the item already has rather than replacing it, so
        // a rotation set by the context is kept.
        item.Rotation -= angle;
    }
}
