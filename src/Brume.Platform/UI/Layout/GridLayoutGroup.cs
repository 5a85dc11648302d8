/*
 * Lays children out in equal cells, stating the space needed and then placing them. The horizontal
 * calculation gathers the children through the base class and must come first, since later steps
 * reuse that list. Widths are settled before row counts, because a flexible grid's rows depend on
 * how many columns fit. Both coordinates are written in the vertical placement by PlaceInGrid.
 */
using System.Numerics;

namespace Brume.Platform.UI;

/// <summary>Places its children in cells of one size, row by row (or column by column) from a start corner, as many per row as fit or as the constraint says.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);

    public Vector2 Spacing;

    public GridCorner StartCorner = GridCorner.UpperLeft;

    public GridAxis StartAxis = GridAxis.Horizontal;

    public GridConstraint Constraint = GridConstraint.Flexible;

    public int ConstraintCount = 2;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;
        int minColumns, preferredColumns;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            minColumns = preferredColumns = ConstraintCount;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            // Rounds up to whole columns: 7 children in 3 rows need 3. The 0.001 keeps float error
            // in an exact division from adding a column.
            minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)ConstraintCount - 0.001f);
        }
        else
        {
            // A flexible grid can shrink to one column but prefers a near square: 7 children give
            // 3 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        // Each column counts one spacing and the last is taken off: 3 columns of 100 with spacing
        // 10 need 320 plus padding. The -1 states no flexible size.
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int minRows;
        // CellsThatFit(0) reads the rectangle's current width, so the horizontal placement must
        // already have run.
        if (Constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)ConstraintCount - 0.001f);
        else if (Constraint == GridConstraint.FixedRowCount) minRows = ConstraintCount;
        else minRows = (int)MathF.Ceiling(n / (float)CellsThatFit(0) - 0.001f);
        var min = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private int CellsThatFit(int axis) => CellsThatFit(axis, axis == 0 ? CellSize.X : CellSize.Y, axis == 0 ? Spacing.X : Spacing.Y);

    private void SetCells(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
        {
            // Sizes first; the places need the final height, so they come in the vertical pass.
            foreach (var child in children)
            {
                child.AnchorMin = new Vector2(0, 1);
                child.AnchorMax = new Vector2(0, 1);
                child.SizeDelta = CellSize;
            }
            return;
        }
        PlaceInGrid(CellSize, CellSize, Spacing, StartCorner, StartAxis, Constraint, ConstraintCount);
    }
}
