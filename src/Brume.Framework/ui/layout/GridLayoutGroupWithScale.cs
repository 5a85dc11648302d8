/*
 * Sizes a grid from the scaled cell, m_CellSize times m_Scale, while the children themselves get
 * the unscaled size plus a local scale. The two Calculate passes turn the child count and
 * constraint into columns and rows and report the space needed; the two SetLayout passes then
 * shape the children and place them. Every property setter goes through Set, which stores a
 * changed value and asks for a new layout.
 */
using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// A grid layout whose children are drawn scaled: each child keeps its own cell size (<see cref="m_CellSize"/>) and
/// is scaled by <see cref="m_Scale"/> about its top-left corner, while the grid is laid out with the scaled cells.
/// The children's depth scale stays 1, so they still take taps.
/// </summary>
public class GridLayoutGroupWithScale : LayoutGroup
{
    [Serialized] private GridCorner m_StartCorner = GridCorner.UpperLeft;
    [Serialized] private GridAxis m_StartAxis = GridAxis.Horizontal;
    [Serialized] private Vector2 m_Scale = Vector2.One;
    [Serialized] private Vector2 m_CellSize = new(100, 100);
    [Serialized] private Vector2 m_Spacing = Vector2.Zero;
    [Serialized] private GridConstraint m_Constraint = GridConstraint.Flexible;
    [Serialized] private int m_ConstraintCount = 2;

    public GridCorner startCorner
    {
        get => m_StartCorner;
        set => Set(ref m_StartCorner, value);
    }

    public GridAxis startAxis
    {
        get => m_StartAxis;
        set => Set(ref m_StartAxis, value);
    }

    public Vector2 scale
    {
        get => m_Scale;
        set => Set(ref m_Scale, value);
    }

    /// <summary>Reads the scaled cell size; writes the unscaled one.</summary>
    public Vector2 cellSize
    {
        // With a cell of 100 and a scale of 0.5 this reads 50; assigning 50 then stores it
        // unscaled, so the next read gives 25.
        get => ScaledCell;
        set => Set(ref m_CellSize, value);
    }

    public Vector2 spacing
    {
        get => m_Spacing;
        set => Set(ref m_Spacing, value);
    }

    public GridConstraint constraint
    {
        get => m_Constraint;
        set => Set(ref m_Constraint, value);
    }

    public int constraintCount
    {
        get => m_ConstraintCount;
        // Zero and negative counts become 1, because both size passes divide by this number.
        set => Set(ref m_ConstraintCount, Math.Max(1, value));
    }

    private Vector2 ScaledCell => m_CellSize * m_Scale;

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        var n = RectChildren.Count;
        int minColumns, preferredColumns;
        if (m_Constraint == GridConstraint.FixedColumnCount)
        {
            minColumns = preferredColumns = m_ConstraintCount;
        }
        else if (m_Constraint == GridConstraint.FixedRowCount)
        {
            // The 0.001 keeps float error from adding a column to an exact division: 6 children in
            // 3 rows give 1.999, so 2; 7 give 2.332, so 3.
            minColumns = preferredColumns = CeilToInt(n / (float)m_ConstraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Prefers a roughly square grid: 7 children give 2.65, rounded up to 3 columns.
            preferredColumns = CeilToInt(MathF.Sqrt(n));
        }
        var cs = ScaledCell;
        // Each column brings one spacing, and the last one's is taken off again: 3 columns of 50
        // with spacing 10 need 170 plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (cs.X + m_Spacing.X) * minColumns - m_Spacing.X,
            Padding.Horizontal + (cs.X + m_Spacing.X) * preferredColumns - m_Spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var n = RectChildren.Count;
        var cs = ScaledCell;
        int rows;
        if (m_Constraint == GridConstraint.FixedColumnCount)
        {
            rows = CeilToInt(n / (float)m_ConstraintCount - 0.001f);
        }
        else if (m_Constraint == GridConstraint.FixedRowCount)
        {
            rows = m_ConstraintCount;
        }
        else
        {
            // The row count follows from how many scaled cells fit across, so the width must be
            // settled before this runs.
            rows = CeilToInt(n / (float)CellsThatFit(0, cs.X, m_Spacing.X));
        }
        var height = Padding.Vertical + (cs.Y + m_Spacing.Y) * rows - m_Spacing.Y;
        SetLayoutInputForAxis(height, height, -1, 1);
    }

    /// <summary>Anchors, pivot and unscaled size of every child, and its scale; the places come with the vertical pass.</summary>
    public override void SetLayoutHorizontal()
    {
        foreach (var child in RectChildren)
        {
            child.AnchorMin = new Vector2(0, 1);
            child.AnchorMax = new Vector2(0, 1);
            child.Pivot = new Vector2(0, 1);
            // Unscaled on purpose: the local scale below shrinks or grows it to the grid's cell,
            // and ScaledCell here would apply the scale twice.
            child.SizeDelta = m_CellSize;
            child.LocalScale = new Vector3(m_Scale.X, m_Scale.Y, 1);
        }
    }

    public override void SetLayoutVertical() =>
        PlaceInGrid(ScaledCell, m_CellSize, m_Spacing, m_StartCorner, m_StartAxis, m_Constraint, m_ConstraintCount);

    private void Set<T>(ref T field, T value)
    {
        // An equal value returns early, so repeated assignments cause no rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (Transform is UIRect rect) rect.MarkLayoutForRebuild();
    }

    private static int CeilToInt(float value) => (int)MathF.Ceiling(value);
}
