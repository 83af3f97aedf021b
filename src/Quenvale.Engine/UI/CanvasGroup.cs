using Quenvale.Engine.Tween;

namespace Quenvale.Engine.UI;

/// <summary>
/// Alpha, interactivity and touch blocking for a whole subtree: alphas multiply down the tree, and a
/// group that does not block raycasts (or is not interactable) switches that off for everything below.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>Starts afresh here instead of combining with the groups above.</summary>
    public bool ignoreParentGroups { get; set; }

    /// <summary>The combined state of the groups on and above an object.</summary>
    internal static (float alpha, bool interactable, bool blocksRaycasts) Combined(Transform from)
    {
        float a = 1f;
        bool inter = true, blocks = true;
        for (var t = from; t is not null; t = t.parent)
        {
            var stop = false;
            foreach (var g in t.gameObject.GetComponents<CanvasGroup>())
            {
                if (!g.enabled) continue;
                a *= g._alpha;
                inter &= g.interactable;
                blocks &= g.blocksRaycasts;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return (a, inter, blocks);
    }

    /// <summary>Whether the groups on and above an object let its controls be used.</summary>
    public static bool AllowsInteraction(Transform from) => Combined(from).interactable;
}
