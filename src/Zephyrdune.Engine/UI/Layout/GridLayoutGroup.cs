/*
 * Arranges child rectangles in equal cells and reports the space that grid needs. The two
 * calculate methods turn the child count and the constraint into a column or row count, then into
 * a minimum and preferred size for their axis. The two set methods both run SetCells, which works
 * out the whole grid each time but writes positions and sizes for one axis only. With a flexible
 * constraint, the height calculation reads the current width, so the width must be settled before
 * it runs.
 */
using System.Numerics;

namespace Zephyrdune.Engine.UI.Layout;

/// <summary>Places its children in a grid of equal cells, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>The corner the first cell sits in.</summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    /// <summary>Which way the cells are filled first.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>How the number of columns or rows is chosen.</summary>
    public enum ConstraintKind { Flexible, FixedColumnCount, FixedRowCount }

    private int _constraintCount = 2;

    /// <summary>Size of every cell.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>The corner of the first cell.</summary>
    public Corner StartCorner { get; set; } = Corner.UpperLeft;

    /// <summary>Which way cells are filled first.</summary>
    public Axis StartAxis { get; set; } = Axis.Horizontal;

    /// <summary>How the number of columns or rows is chosen.</summary>
    public ConstraintKind Constraint { get; set; } = ConstraintKind.Flexible;

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        // At least 1, because the count is used as a divisor when the other dimension is worked
        // out.
        set => _constraintCount = Math.Max(1, value);
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (Constraint)
        {
            case ConstraintKind.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case ConstraintKind.FixedRowCount:
                // Rounds up so a part-filled column counts; the 0.001 stops float error from
                // adding one. With 2 rows, 6 children give 3 columns and 7 give 4.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children ask for 4 columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Each column brings one gap, and the surplus last one is taken off: 3 columns of 100 with
        // gaps of 10 need 320 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1f, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int rows = Constraint switch
        {
            ConstraintKind.FixedColumnCount => (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f),
            ConstraintKind.FixedRowCount => _constraintCount,
            _ => (int)MathF.Ceiling(count / (float)FlexibleColumns() - 0.001f),
        };
        float space = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    /// <summary>
    /// Adds one gap to the width because n columns have only n - 1 gaps; a width of 320 without
    /// padding then holds exactly 3 columns of 100 spaced by 10. SetCells repeats this division for
    /// its columns, so change both together or the reserved height stops matching the rows placed.
    /// </summary>
    private int FlexibleColumns()
    {
        float width = Rect.Size.X;
        return Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private void SetCells(int axis)
    {
        var children = RectChildren;
        int count = children.Count;
        // An empty grid must stop here, since the clamps below would throw with an upper limit of
        // 0.
        if (count == 0)
            return;
        var size = Rect.Size;
        int cellsX, cellsY;
        switch (Constraint)
        {
            case ConstraintKind.FixedColumnCount:
                cellsX = _constraintCount;
                cellsY = (int)MathF.Ceiling(count / (float)cellsX - 0.001f);
                break;
            case ConstraintKind.FixedRowCount:
                cellsY = _constraintCount;
                cellsX = (int)MathF.Ceiling(count / (float)cellsY - 0.001f);
                break;
            default:
                // A cell step of zero or less cannot be divided by, so the line is treated as
                // endless and the clamps below cut it to the child count.
                cellsX = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                cellsY = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                break;
        }
        // Splits the corner's number into right (x = 1) and lower (y = 1) flags, so the enum
        // values must stay as they are: LowerLeft, 2, gives x 0 and y 1.
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;
        int perMainAxis, actualX, actualY;
        if (StartAxis == Axis.Horizontal)
        {
            perMainAxis = cellsX;
            // Counts only the cells in use, so a short line is aligned by its real extent: 3
            // children in 5 fixed columns take up 3.
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)perMainAxis));
        }
        float requiredX = actualX * CellSize.X + (actualX - 1) * Spacing.X;
        float requiredY = actualY * CellSize.Y + (actualY - 1) * Spacing.Y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < count; i++)
        {
            int px = StartAxis == Axis.Horizontal ? i % perMainAxis : i / perMainAxis;
            int py = StartAxis == Axis.Horizontal ? i / perMainAxis : i % perMainAxis;
            // Mirrors the index for right or lower corners: among 3 columns, index 0 becomes 2.
            if (cornerX == 1)
                px = actualX - 1 - px;
            if (cornerY == 1)
                py = actualY - 1 - py;
            if (axis == 0)
                SetChildAlongAxis(children[i], 0, startX + (CellSize.X + Spacing.X) * px, CellSize.X);
            else
                SetChildAlongAxis(children[i], 1, startY + (CellSize.Y + Spacing.Y) * py, CellSize.Y);
        }
    }
}
