using System.Numerics;
using Quenvale.Engine.Rendering;

namespace Quenvale.Engine.UI;

/// <summary>
/// A label: text at a font size (canvas units), aligned and optionally wrapped inside the rect, with an
/// outline and a small rich-text subset (colour and bold tags). With <see cref="bestFit"/> the size
/// shrinks (down to <see cref="minFontSize"/>) until the text fits the rect with no word wider than a line. Whatever
/// its size and fit, a text is never drawn smaller than <see cref="MinPixelSize"/> window pixels: in a small window the
/// text keeps its size in pixels and its box must give it room.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 36f;
    private bool _bold;
    private bool _wrap = true;
    private bool _breakWords;
    private bool _richText = true;
    private float _lineSpacing = 1f;
    private string? _parsedFor;
    private Color _parsedColor;
    private string _plain = "";
    private List<TextRun>? _runs;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            _parsedFor = null;
            SetLayoutDirty();
        }
    }

    public float fontSize
    {
        get => _fontSize;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            if (_fontSize == v) return;
            _fontSize = v;
            SetLayoutDirty();
        }
    }

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Wrap at the rect's width (otherwise lines run past it).</summary>
    public bool wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; SetLayoutDirty(); } }
    }

    /// <summary>
    /// When wrapping, a word wider than the box is cut between its characters (never inside one) instead of running
    /// past the box: for texts whose words nobody chose to fit (another player's chat line, a row of emoji).
    /// </summary>
    public bool breakLongWords
    {
        get => _breakWords;
        set { if (_breakWords != value) { _breakWords = value; SetLayoutDirty(); } }
    }

    public bool bold
    {
        get => _bold;
        set { if (_bold != value) { _bold = value; SetLayoutDirty(); } }
    }

    public bool supportRichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; _parsedFor = null; SetLayoutDirty(); } }
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set { _lineSpacing = value; SetLayoutDirty(); }
    }

    public Color outlineColor { get; set; } = Color.clear;
    /// <summary>Outline thickness in canvas units; zero for none.</summary>
    public float outlineWidth { get; set; }

    /// <summary>
    /// The smallest text drawn, in window pixels at the canvas's scale (a popup's scale-in animation still shrinks it).
    /// 12 px (capitals about 8 px) is the usual smallest desktop text, and the most the column's boxes hold in a
    /// landscape window: that draws the 1920-unit column at 0.375, where a 28-unit label would otherwise be 10.5 px.
    /// Zero turns it off.
    /// </summary>
    public static float MinPixelSize { get; set; } = 12f;

    /// <summary>Shrink the font to fit the rect.</summary>
    public bool bestFit { get; set; }
    public float minFontSize { get; set; } = 10f;

    /// <summary>The text as shown, without rich-text tags.</summary>
    public string plainText
    {
        get { EnsureParsed(); return _plain; }
    }

    /// <summary>Coloured runs of the text when it holds rich-text tags; null otherwise.</summary>
    public IReadOnlyList<TextRun>? runs
    {
        get { EnsureParsed(); return _runs; }
    }

    /// <summary>Width of the text on one line per paragraph.</summary>
    public float preferredWidth => TextMeasure.Measure(plainText, _fontSize, 0f, _bold, _lineSpacing).X;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var w = transform is RectTransform rt && _wrap ? rt.rect.width : 0f;
            return TextMeasure.Measure(plainText, _fontSize, w, _bold, _lineSpacing, _breakWords).Y;
        }
    }

    /// <summary>The font size used for drawing (canvas units), after best fit and the pixel floor of its canvas.</summary>
    public float EffectiveFontSize() => EffectiveFontSize(canvas?.scaleFactor ?? 0f);

    /// <summary>The font size used for drawing on a canvas of <paramref name="canvasScale"/> pixels a unit.</summary>
    public float EffectiveFontSize(float canvasScale)
    {
        if (_fontSize <= 0f) return _fontSize;
        var floor = MinPixelSize > 0f && canvasScale > 0f && float.IsFinite(canvasScale) ? MinPixelSize / canvasScale : 0f;
        if (!bestFit) return Math.Max(_fontSize, floor);
        var r = rectTransform.rect;
        var plain = plainText;
        var key = new FitKey(plain, TextMeasure.Current, _fontSize, minFontSize, floor, r.width, r.height, _bold, _lineSpacing, _wrap, _breakWords);
        // Drawn every frame: the fit is measured again only when something it depends on changed.
        if (_fit is { } f && f.Key == key) return f.Size;
        var size = Math.Max(_fontSize, floor);
        var min = Math.Max(Math.Min(minFontSize, _fontSize), floor);
        while (size > min && !TextMeasure.Fits(plain, size, r.width, r.height, _bold, _lineSpacing, _wrap, _breakWords))
            size = Math.Max(min, size - 1f);
        _fit = (key, size);
        return size;
    }

    private readonly record struct FitKey(string Text, ITextMeasurer Measurer, float FontSize, float MinFontSize, float Floor, float Width, float Height,
        bool Bold, float LineSpacing, bool Wrap, bool BreakWords);

    private (FitKey Key, float Size)? _fit;

    /// <summary>
    /// True when the text as drawn (after best fit) stays inside the rect: no line wider, no word broken or running
    /// past the edge, and no more lines than the rect's height holds.
    /// </summary>
    public bool FitsRect()
    {
        var r = rectTransform.rect;
        return TextMeasure.Fits(plainText, EffectiveFontSize(), r.width, r.height, _bold, _lineSpacing, _wrap, _breakWords);
    }

    private void EnsureParsed()
    {
        var baseColor = color;
        if (_parsedFor == _text && _parsedColor == baseColor) return;
        _parsedFor = _text;
        _parsedColor = baseColor;
        if (!_richText || _text.IndexOf('<') < 0)
        {
            _plain = _text;
            _runs = null;
            return;
        }
        var (plain, parsed) = RichText.Parse(_text, baseColor);
        _plain = plain;
        var plainRun = parsed.Count == 1 && parsed[0].Color == baseColor && !parsed[0].Bold;
        _runs = parsed.Count == 0 || plainRun ? null : parsed;
    }

    protected internal override void Populate(CanvasDrawContext context)
    {
        var col = context.ApplyAlpha(DrawColor);
        if (col.a <= 0f) return;
        EnsureParsed();
        if (_plain.Length == 0) return;
        var item = context.Add(DrawKind.Text, rectTransform.rect);
        if (item is null) return;
        var pixelScale = context.scaleFactor * context.scale.Y;
        item.Source = this;
        item.Color = col;
        item.Text = _plain;
        if (_runs is not null)
        {
            var factor = tint.a * context.groupAlpha;
            var list = new List<TextRun>(_runs.Count);
            foreach (var r in _runs)
            {
                var rc = r.Color * new Color(tint.r, tint.g, tint.b, 1f);
                list.Add(r with { Color = rc.WithAlpha(rc.a * factor) });
            }
            item.Runs = list;
        }
        item.FontSize = EffectiveFontSize(context.scaleFactor) * pixelScale;
        item.Alignment = alignment;
        item.Wrap = _wrap;
        item.BreakWords = _breakWords;
        item.Bold = _bold;
        item.LineSpacing = _lineSpacing;
        if (outlineWidth > 0f && outlineColor.a > 0f)
        {
            item.OutlineColor = outlineColor.WithAlpha(outlineColor.a * col.a);
            item.OutlineWidth = outlineWidth * pixelScale;
        }
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    float ILayoutElement.preferredWidth => preferredWidth;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => 0f;
    float ILayoutElement.preferredHeight => preferredHeight;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    internal Vector2 MeasureAt(float width) => TextMeasure.Measure(plainText, _fontSize, _wrap ? width : 0f, _bold, _lineSpacing, _breakWords);
}
