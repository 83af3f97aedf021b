using System.Collections;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Foundation.Ui.Widgets;

/// <summary>
/// A title whose letters are bent along a curve: each letter of <see cref="titleText"/> (and of the optional
/// background text behind it) is raised by the curve at its place along the line and turned to follow its slope.
/// </summary>
public sealed class CurveTitle : Behaviour
{
    public const float ScaleUnits = 10f;
    public const float RebuildPause = 0.025f;
    public const string GlyphsName = "CurvedGlyphs";

    private ScheduledStep? _pendingWarp;
    private readonly List<Coroutine> _loops = new();

    public Text? titleText { get; set; }
    public Text? titleBackGroundText { get; set; }

    /// <summary>The term shown when <see cref="Init"/> gets an empty text.</summary>
    public string title { get; set; } = "";

    public AnimationCurve VertexCurve { get; set; } = DefaultCurve();
    public float CurveScale { get; set; } = 1f;

    /// <summary>The pose of one bent letter: its mid-baseline point and its turn (degrees, counter-clockwise).</summary>
    public readonly record struct GlyphPose(int Index, char Character, Vector2 Position, float Angle);

    public static AnimationCurve DefaultCurve() => new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));

    /// <summary>Sets the title (an empty text shows the translation of <see cref="title"/>) and bends it once it can.</summary>
    public void Init(string text)
    {
        if (string.IsNullOrEmpty(text)) text = string.IsNullOrEmpty(title) ? "" : LocalizationManager.GetTranslation(title);
        SetTitle(text);
        _pendingWarp?.Cancel();
        if (isActiveAndEnabled) Warp();
        else _pendingWarp = Scheduler.When(() => this && isActiveAndEnabled, Warp, this);
    }

    public void SetTitle(string text)
    {
        if (titleText is not null) titleText.text = text;
        if (titleBackGroundText is not null) titleBackGroundText.text = text;
    }

    /// <summary>Starts bending the title text and, when present, the background text.</summary>
    public void Warp()
    {
        foreach (var loop in _loops) loop.Cancel();
        _loops.Clear();
        if (titleText is not null) _loops.Add(StartCoroutine(BendLoop(titleText)));
        if (titleBackGroundText is not null) _loops.Add(StartCoroutine(BendLoop(titleBackGroundText)));
    }

    public static AnimationCurve CopyAnimationCurve(AnimationCurve curve) => new(curve.keys.ToArray());

    private IEnumerator BendLoop(Text text)
    {
        string? shown = null;
        var shownMiddle = float.NaN;
        var shownSize = float.NaN;
        while (true)
        {
            if (!text) yield break;
            var middle = MiddleKeyValue(VertexCurve);
            var size = text.EffectiveFontSize();
            var changed = text.plainText != shown || middle != shownMiddle || size != shownSize;
            if (!changed)
            {
                yield return null;
                continue;
            }
            shown = text.plainText;
            shownMiddle = middle;
            shownSize = size;
            // An empty text keeps its letters as they are until it changes again.
            if (shown.Length > 0) Rebuild(text, shown, size);
            yield return new WaitForSeconds(RebuildPause);
        }
    }

    private static float MiddleKeyValue(AnimationCurve curve) => curve.length == 0 ? 0f : curve.keys[curve.length / 2].value;

    /// <summary>
    /// Where each visible letter of a line goes: letters are laid out centred on x = 0, baseline y = 0; each is
    /// raised by curve(x0) × scale, x0 being its mid point's place between the line's ends, and turned to the
    /// curve's slope there (360 minus the angle when the slope points down).
    /// </summary>
    public static List<GlyphPose> Bend(string line, float fontSize, bool bold, AnimationCurve curve, float curveScale)
    {
        var poses = new List<GlyphPose>();
        if (string.IsNullOrEmpty(line)) return poses;
        var measurer = TextMeasure.Current;
        var total = measurer.LineWidth(line, fontSize, bold);
        var minX = -total / 2f;
        var maxX = total / 2f;
        var span = maxX - minX;
        var scale = curveScale * ScaleUnits;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c)) continue;
            var before = i == 0 ? 0f : measurer.LineWidth(line[..i], fontSize, bold);
            var width = measurer.LineWidth(c.ToString(), fontSize, bold);
            var midX = minX + before + width / 2f;
            var x0 = span > 0f ? (midX - minX) / span : 0.5f;
            var x1 = x0 + 0.0001f;
            var y0 = Evaluate(curve, x0) * scale;
            var y1 = Evaluate(curve, x1) * scale;
            var tangent = new Vector2(x1 * span + minX - midX, y1 - y0);
            var angle = 0f;
            if (tangent.LengthSquared() > 0f)
            {
                var dir = Vector2.Normalize(tangent);
                angle = MathF.Acos(Math.Clamp(dir.X, -1f, 1f)) * Mathf.Rad2Deg;
                if (dir.Y < 0f) angle = 360f - angle;
                if (angle >= 360f - 1e-4f || angle < 1e-4f) angle = 0f;
            }
            poses.Add(new GlyphPose(i, c, new Vector2(midX, y0), angle));
        }
        return poses;
    }

    // The curve is read only between its ends.
    private static float Evaluate(AnimationCurve curve, float t) => curve.Evaluate(Math.Clamp(t, 0f, 1f));

    /// <summary>Replaces the text's drawing with one label per letter, placed and turned as <see cref="Bend"/> says.</summary>
    private void Rebuild(Text text, string line, float fontSize)
    {
        var host = (RectTransform)text.transform;
        var glyphs = host.Find(GlyphsName) as RectTransform;
        if (glyphs is null)
        {
            glyphs = GameObject.CreateUI(GlyphsName, host).rectTransform!;
            glyphs.Stretch();
        }
        foreach (var child in glyphs.children.ToArray()) Destroy(child.gameObject);
        text.enabled = false;
        var rect = host.rect;
        var width = TextMeasure.Current.LineWidth(line, fontSize, text.bold);
        var offsetX = HorizontalOffset(text.alignment, rect.width, width);
        var lineHeight = TextMeasure.Current.LineHeight(fontSize);
        foreach (var pose in Bend(line, fontSize, text.bold, VertexCurve, CurveScale))
        {
            var letterWidth = TextMeasure.Current.LineWidth(pose.Character.ToString(), fontSize, text.bold);
            var rt = GameObject.CreateUI("Glyph" + pose.Index, glyphs).rectTransform!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            // Turned about the letter's mid-baseline point, which sits a little above the bottom of its line box.
            rt.pivot = new Vector2(0.5f, BaselinePivot);
            rt.sizeDelta = new Vector2(letterWidth * 1.6f + 8f, lineHeight);
            rt.anchoredPosition = new Vector2(pose.Position.X + offsetX, pose.Position.Y - lineHeight * (0.5f - BaselinePivot));
            rt.localAngle = pose.Angle;
            var letter = rt.gameObject.AddComponent<Text>();
            letter.text = pose.Character.ToString();
            letter.fontSize = fontSize;
            letter.bold = text.bold;
            letter.color = text.color;
            letter.outlineColor = text.outlineColor;
            letter.outlineWidth = text.outlineWidth;
            letter.alignment = TextAnchor.MiddleCenter;
            letter.wrap = false;
            letter.supportRichText = false;
            letter.raycastTarget = false;
        }
    }

    private const float BaselinePivot = 0.25f;

    private static float HorizontalOffset(TextAnchor alignment, float boxWidth, float lineWidth) => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => (lineWidth - boxWidth) / 2f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => (boxWidth - lineWidth) / 2f,
        _ => 0f,
    };

    protected override void OnDisable()
    {
        foreach (var loop in _loops) loop.Cancel();
        _loops.Clear();
    }

    protected override void OnEnable()
    {
        if (_loops.Count == 0 && _pendingWarp is null && (titleText?.text.Length > 0)) Warp();
    }
}
