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
            minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)ConstraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        SetLayoutInputForAxis(
            Padding.Horizontal + (CellSize.X + Spacing.X) * minColumns - Spacing.X,
            Padding.Horizontal + (CellSize.X + Spacing.X) * preferredColumns - Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        int minRows;
        if (Constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)ConstraintCount - 0.001f);
        else if (Constraint == GridConstraint.FixedRowCount) minRows = ConstraintCount;
        else minRows = (int)MathF.Ceiling(n / (float)CellsThatFit(0) - 0.001f);
        var min = Padding.Vertical + (CellSize.Y + Spacing.Y) * minRows - Spacing.Y;
        SetLayoutInputForAxis(min, min, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private int CellsThatFit(int axis)
    {
        var size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var cell = axis == 0 ? CellSize.X : CellSize.Y;
        var space = axis == 0 ? Spacing.X : Spacing.Y;
        if (cell + space <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((size - padding + space + 0.001f) / (cell + space)));
    }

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
        var n = children.Count;
        if (n == 0) return;
        int countX, countY;
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            countX = ConstraintCount;
            countY = (int)MathF.Ceiling(n / (float)countX - 0.001f);
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            countY = ConstraintCount;
            countX = (int)MathF.Ceiling(n / (float)countY - 0.001f);
        }
        else
        {
            countX = CellsThatFit(0);
            countY = CellsThatFit(1);
        }
        int perMainAxis, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            perMainAxis = countX;
            actualX = Math.Clamp(countX, 1, n);
            actualY = Math.Clamp(countY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = countY;
            actualY = Math.Clamp(countY, 1, n);
            actualX = Math.Clamp(countX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal)
            {
                x = i % perMainAxis;
                y = i / perMainAxis;
            }
            else
            {
                x = i / perMainAxis;
                y = i % perMainAxis;
            }
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(children[i], 0, start.X + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }
}
