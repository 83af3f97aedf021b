using System.Numerics;

namespace Quenvale.Engine.Tutorials;

/// <summary>
/// What a module of a stage points at: a UI element (its rectangle) or a scene object whose screen place the
/// sequencer's world-to-canvas converter tells.
/// </summary>
public abstract class TutorialModule
{
    /// <summary>The object pointed at; none points at the screen centre.</summary>
    public Transform? target { get; set; }

    /// <summary>Keep the module's drawing inside the canvas.</summary>
    public bool keepInsideCanvas { get; set; } = true;

    /// <summary>Canvas offset from the target's centre.</summary>
    public Vector2 offset { get; set; }

    public virtual void PointAt(Transform? newTarget) => target = newTarget;
}

/// <summary>An arrow bouncing next to its target.</summary>
public sealed class TutorialArrowModule : TutorialModule
{
    /// <summary>The arrow points down at the target from above (false: up from below).</summary>
    public bool fromAbove { get; set; } = true;

    /// <summary>The arrow's target (a UI element) is lifted above the dim while the stage plays, and the stage dims.</summary>
    public bool highlight { get; set; }
}

/// <summary>
/// A text card (title, message, button label); placed above its target, or at <see cref="TutorialModule.offset"/>
/// from the centre without one. The sequencer's runner binds the card's labels while the module is shown and puts
/// the texts on them through the setters, which a game may override (to colour marked words, say).
/// </summary>
public class TutorialPopupModule : TutorialModule
{
    /// <summary>The message body.</summary>
    public string text { get; set; } = string.Empty;

    public string title { get; set; } = string.Empty;

    public string buttonLabel { get; set; } = string.Empty;

    /// <summary>The message per sequencer language index; an empty or missing entry falls back to <see cref="text"/>.</summary>
    public string[]? translations { get; set; }

    /// <summary>The card's labels while this module is shown; none otherwise.</summary>
    public UI.Text? TitleText { get; set; }
    public UI.Text? MessageBodyText { get; set; }
    public UI.Text? ButtonLabelText { get; set; }

    /// <summary>The message in the sequencer's language.</summary>
    public string MessageFor(int languageIndex) =>
        translations is { } t && languageIndex >= 0 && languageIndex < t.Length && !string.IsNullOrEmpty(t[languageIndex]) ? t[languageIndex] : text;

    public virtual void SetTitle(string? value)
    {
        if (TitleText is null) return;
        TitleText.text = value ?? string.Empty;
    }

    public virtual void SetMessage(string? value)
    {
        if (MessageBodyText is null) return;
        MessageBodyText.text = value ?? string.Empty;
    }

    public virtual void SetButtonLabel(string? value)
    {
        if (string.IsNullOrEmpty(value) || ButtonLabelText is null) return;
        ButtonLabelText.text = value;
    }
}

/// <summary>A glowing frame around its target's rectangle (or a cell of <see cref="size"/> around a scene object).</summary>
public sealed class TutorialHighlightModule : TutorialModule
{
    /// <summary>The rectangle whose size the frame takes; the target's own when absent.</summary>
    public RectTransform? referenceRect { get; set; }

    /// <summary>Canvas size of the frame around a target that is not a UI element.</summary>
    public Vector2 size { get; set; } = new(180f, 200f);

    public override void PointAt(Transform? newTarget)
    {
        base.PointAt(newTarget);
        referenceRect = newTarget as RectTransform;
    }
}
