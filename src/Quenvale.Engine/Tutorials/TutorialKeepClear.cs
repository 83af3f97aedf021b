namespace Quenvale.Engine.Tutorials;

/// <summary>
/// Marks a UI element that tutorial text cards keep off while it is shown (a popup's title, the cards and texts
/// of a screen), so a card never hides what the screen under it says.
/// </summary>
public sealed class TutorialKeepClear : Behaviour
{
    private static readonly List<TutorialKeepClear> Shown = new();

    static TutorialKeepClear()
    {
        GameLoop.Resetting += Shown.Clear;
    }

    /// <summary>The marked elements now enabled in an active tree.</summary>
    public static IEnumerable<RectTransform> Elements
    {
        get
        {
            foreach (var k in Shown)
                if (k && k.isActiveAndEnabled && k.transform is RectTransform rt) yield return rt;
        }
    }

    protected internal override void OnEnable()
    {
        if (!Shown.Contains(this)) Shown.Add(this);
    }

    protected internal override void OnDisable() => Shown.Remove(this);

    protected internal override void OnDestroy() => Shown.Remove(this);
}
