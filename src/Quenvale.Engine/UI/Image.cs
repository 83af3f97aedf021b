using Quenvale.Engine.Rendering;

namespace Quenvale.Engine.UI;

/// <summary>How an image fills its rect.</summary>
public enum ImageType
{
    Simple,
    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,
    Tiled,
    /// <summary>Only <see cref="Image.fillAmount"/> of the image is shown (bars, radial timers).</summary>
    Filled,
}

/// <summary>
/// A sprite or, without one, a plain (optionally rounded) rectangle in the element's rect, tinted by
/// <see cref="Graphic.color"/>.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;

    public Sprite? sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Same as <see cref="sprite"/>; kept for code that swaps sprites on pressed states.</summary>
    public Sprite? overrideSprite { get => sprite; set => sprite = value; }

    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top); used for plain rects.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public bool preserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for the plain rectangle drawn when there is no sprite.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Divides the sprite's pixels per canvas unit for nine-slice borders (2 halves the borders).</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        rectTransform.SetSizeWithCurrentAnchors(0, _sprite.Width);
        rectTransform.SetSizeWithCurrentAnchors(1, _sprite.Height);
    }

    protected internal override void Populate(CanvasDrawContext context)
    {
        var col = context.ApplyAlpha(DrawColor);
        if (col.a <= 0f) return;
        if (type == ImageType.Filled && _fillAmount <= 0f) return;
        var r = rectTransform.rect;
        if (_sprite is null)
        {
            var fill = FillMethod.None;
            if (type == ImageType.Filled && _fillAmount < 1f)
            {
                switch (fillMethod)
                {
                    case FillMethod.Horizontal:
                        r = fillOrigin == 1
                            ? new Rect(r.xMax - r.width * _fillAmount, r.y, r.width * _fillAmount, r.height)
                            : r with { width = r.width * _fillAmount };
                        break;
                    case FillMethod.Vertical:
                        r = fillOrigin == 1
                            ? new Rect(r.x, r.yMax - r.height * _fillAmount, r.width, r.height * _fillAmount)
                            : r with { height = r.height * _fillAmount };
                        break;
                    case FillMethod.Radial360:
                        fill = FillMethod.Radial360;
                        break;
                }
            }
            var item = context.Add(DrawKind.Rect, r);
            if (item is null) return;
            item.Color = col;
            item.CornerRadius = MathF.Max(0f, cornerRadius) * context.unitScale;
            item.Fill = fill;
            item.FillAmount = fill == FillMethod.None ? 1f : _fillAmount;
            return;
        }

        var s = context.Add(DrawKind.Sprite, r);
        if (s is null) return;
        s.Color = col;
        s.Sprite = _sprite;
        s.Sliced = type == ImageType.Sliced && _sprite.Border != default;
        s.BorderScale = context.unitScale / (pixelsPerUnitMultiplier > 0f ? pixelsPerUnitMultiplier : 1f);
        s.Fill = type == ImageType.Filled ? fillMethod : FillMethod.None;
        s.FillAmount = type == ImageType.Filled ? _fillAmount : 1f;
        s.PreserveAspect = preserveAspect && type is ImageType.Simple or ImageType.Filled;
    }

    public virtual void CalculateLayoutInputHorizontal() { }
    public virtual void CalculateLayoutInputVertical() { }
    public virtual float minWidth => 0f;
    public virtual float preferredWidth => _sprite?.Width ?? 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float minHeight => 0f;
    public virtual float preferredHeight => _sprite?.Height ?? 0f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;
}
