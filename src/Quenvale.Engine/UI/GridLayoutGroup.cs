/*
 * Places children in equal cells, wrapping into rows or columns from a chosen corner. The two
 * Calculate methods report the space the grid wants, and the two SetLayout methods size and place
 * the children. The vertical calculation of a flexible grid reads the rect's current width, so the
 * width has to be settled before it runs. SetLayoutHorizontal sets just the child widths, and
 * SetLayoutVertical does the real placing on both axes. Property setters store the value and mark
 * the layout dirty.
 */
using System.Numerics;

namespace Quenvale.Engine.UI;

/// <summary>
/// Lays children in a grid of equal cells, filling rows (or columns) from a start corner; the number
/// of columns or rows can be fixed, otherwise as many fit as the width allows.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Corner _startCorner;
    private Axis _startAxis;
    private Constraint _constraint;
    private int _constraintCount = 2;

    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public Corner startCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public Axis startAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Constraint constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// Held at 1 or more because the count is used as a divisor below.
    /// </summary>
    public int constraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = rectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case Constraint.FixedRowCount:
                // Seven children in 3 rows give 2.33, so 3 columns; six give exactly 2. The small
                // subtraction keeps a rounding error from pushing an exact quotient up to the next
                // whole number.
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // A flexible grid prefers a roughly square shape: 10 children ask for 4 columns.
                // It can shrink to a single column.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
                break;
        }
        // Each column is counted with a spacing after it and the last spacing is taken off: 3
        // columns of 100 with spacing 10 give 330 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            padding.horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            padding.horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = rectChildren.Count;
        int rows;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                rows = (int)MathF.Ceiling(n / (float)_constraintCount - 0.001f);
                break;
            case Constraint.FixedRowCount:
                rows = _constraintCount;
                break;
            default:
                var width = rectTransform.rect.width;
                // One spacing is added to the width because the last column has none after it. A
                // width of 320 without padding, with cells of 100 and spacing 10, gives 330 / 110
                // = 3 columns, so 7 children need 3 rows. At least one column is kept, even in a
                // rect narrower than a cell.
                var cols = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                rows = (int)MathF.Ceiling(n / (float)cols);
                break;
        }
        var space = padding.vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        // Positions are left at 0 here, as the cell a child falls into can depend on the height
        // too; SetLayoutVertical overwrites them.
        foreach (var child in rectChildren) SetChildAlongAxis(child, 0, 0, _cellSize.X);
    }

    public override void SetLayoutVertical()
    {
        var n = rectChildren.Count;
        if (n == 0) return;
        var size = rectTransform.rect.size;
        int cellsX, cellsY;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cellsX = _constraintCount;
                cellsY = n > cellsX ? (int)MathF.Ceiling(n / (float)cellsX) : 1;
                break;
            case Constraint.FixedRowCount:
                cellsY = _constraintCount;
                cellsX = n > cellsY ? (int)MathF.Ceiling(n / (float)cellsY) : 1;
                break;
            default:
                cellsX = Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                cellsY = Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
                break;
        }

        // perMain is how many cells are filled before wrapping, while actualX and actualY are the
        // cells really occupied. Two children in a grid 5 cells wide occupy 2, so alignment moves
        // a block of 2 and not of 5.
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            perMain = cellsX;
            actualX = Math.Clamp(cellsX, 1, n);
            actualY = (int)MathF.Ceiling(n / (float)perMain);
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, n);
            actualX = (int)MathF.Ceiling(n / (float)perMain);
        }

        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        // Relies on the declared order of Corner: the remainder is 1 for the right corners and the
        // quotient is 1 for the lower ones. Reordering the enum would break this.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        for (var i = 0; i < n; i++)
        {
            int x, y;
            // With 3 cells per line, child 4 lands at x 1, y 1, whichever axis fills first.
            if (_startAxis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirrors the index within the occupied cells: of 3 columns, 0 becomes 2 and 1 stays.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, start.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }
}
