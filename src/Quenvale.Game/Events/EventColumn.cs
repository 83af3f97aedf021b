using System.Numerics;
using Quenvale.Engine;

namespace Quenvale.Game.Events;

/// <summary>
/// A column of the home screen's event buttons: the shown children stack from the top in sibling order, never past
/// the column's bottom. What does not fit goes on in a second lane on the outer side when the panel has room there
/// (a wide window), and is scaled down to fit otherwise, so every button stays whole and tappable.
/// </summary>
public sealed class EventColumn : Behaviour
{
    public float spacing { get; set; } = 16f;

    /// <summary>The smallest scale a crowded column shrinks its buttons to before it gives them a second lane.</summary>
    public const float MinScale = 0.75f;

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var root = (RectTransform)transform;
        var shown = new List<RectTransform>();
        for (var i = 0; i < root.childCount; i++)
        {
            if (root.GetChild(i) is not RectTransform child || !child.gameObject.activeSelf) continue;
            var any = false;
            for (var k = 0; k < child.childCount; k++) any |= child.GetChild(k).gameObject.activeSelf;
            if (any) shown.Add(child);
        }
        var height = Math.Max(1f, root.rect.height);
        var lanes = !FitsIn(shown, height, MinScale) && HasOuterRoom(root) ? 2 : 1;
        var scale = Fit(shown, height, lanes);
        var outward = root.anchoredPosition.X < 0 ? -1f : 1f;
        var laneStep = (root.rect.width + spacing) * outward;
        int lane = 0;
        var y = height / 2f;
        foreach (var child in shown)
        {
            var h = child.sizeDelta.Y * scale;
            if (y - h < -height / 2f - 0.5f && lane < lanes - 1)
            {
                lane++;
                y = height / 2f;
            }
            child.localScale = new Vector3(scale, scale, 1f);
            child.anchoredPosition = new Vector2(lane * laneStep, y - h / 2f);
            y -= h + spacing * scale;
        }
    }

    /// <summary>The largest scale (at most 1) at which the buttons fit.</summary>
    private float Fit(List<RectTransform> shown, float height, int lanes)
    {
        var scale = 1f;
        while (scale > 0.05f && !FitsIn(shown, height, scale, lanes)) scale *= 0.98f;
        return scale;
    }

    /// <summary>Whether the buttons stack within <paramref name="height"/> at a scale, filling lanes top to bottom.</summary>
    private bool FitsIn(List<RectTransform> shown, float height, float scale, int lanes = 1)
    {
        int lane = 0;
        var used = 0f;
        foreach (var child in shown)
        {
            var h = child.sizeDelta.Y * scale;
            var next = used == 0f ? h : used + spacing * scale + h;
            if (next <= height + 0.5f) { used = next; continue; }
            if (++lane >= lanes || h > height + 0.5f) return false;
            used = h;
        }
        return true;
    }

    /// <summary>Whether the panel leaves a lane's width beside the column on its outer side.</summary>
    private static bool HasOuterRoom(RectTransform root)
    {
        if (root.parent is not RectTransform panel) return false;
        var outerEdge = Math.Abs(root.anchoredPosition.X) + root.rect.width * 1.5f + 16f;
        return outerEdge <= panel.rect.width / 2f;
    }
}
