using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>
/// Places its shown children on an arc around its centre: child k of n sits at
/// <see cref="StartAngle"/> + k × (<see cref="MaxAngle"/> − <see cref="MinAngle"/>) / n degrees, <see cref="fDistance"/>
/// away, each centred on its own anchor. Every setter asks for a layout pass, so tweened values move the children.
/// </summary>
public sealed class RadialLayoutGroup : LayoutGroup
{
    private float _distance;
    private float _minAngle;
    private float _maxAngle;
    private float _startAngle;

    public float fDistance { get => _distance; set { _distance = value; SetDirty(); } }
    public float MinAngle { get => _minAngle; set { _minAngle = value; SetDirty(); } }
    public float MaxAngle { get => _maxAngle; set { _maxAngle = value; SetDirty(); } }
    public float StartAngle { get => _startAngle; set { _startAngle = value; SetDirty(); } }

    /// <summary>Where child <paramref name="k"/> of <paramref name="n"/> goes, relative to the group's centre.</summary>
    public Vector2 PositionOf(int k, int n)
    {
        if (n <= 0) return Vector2.Zero;
        var angle = (_startAngle + k * (_maxAngle - _minAngle) / n) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * _distance;
    }

    public override void CalculateLayoutInputVertical() { }

    public override void SetLayoutHorizontal() => Place();

    public override void SetLayoutVertical() { }

    /// <summary>Places the shown children now (the layout pass does the same each time a value changed).</summary>
    public void Place()
    {
        CalculateLayoutInputHorizontal();
        var n = rectChildren.Count;
        var centre = rectTransform.rect.center;
        for (var k = 0; k < n; k++)
        {
            var child = rectChildren[k];
            var parentRect = rectTransform.rect;
            var anchorRef = child.anchorMin + (child.anchorMax - child.anchorMin) * child.pivot;
            var anchorPoint = new Vector2(parentRect.x + parentRect.width * anchorRef.X, parentRect.y + parentRect.height * anchorRef.Y);
            child.anchoredPosition = centre + PositionOf(k, n) - anchorPoint;
        }
    }
}
