using System.Numerics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// The base of the layout groups: it places its active children (those not ignoring layout) inside its
/// rectangle less the padding, aligned by the child alignment, and states the sizes that placing needs so a
/// group or size fitter above can make room.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private readonly List<UIRect> _children = new();
    private Vector3 _total; // per axis: min, preferred, flexible
    private Vector3 _totalVertical;

    public Padding Padding = new();

    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    // A list, not an interface, so that the groups' loops in every frame's layout pass do not allocate.
    protected List<UIRect> RectChildren => _children;

    public UIRect Rect => (UIRect)Transform;

    public float MinWidth => _total.X;
    public float PreferredWidth => _total.Y;
    public float FlexibleWidth => _total.Z;
    public float MinHeight => _totalVertical.X;
    public float PreferredHeight => _totalVertical.Y;
    public float FlexibleHeight => _totalVertical.Z;
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is UIRect r && r.SceneObject.ActiveInHierarchy && !LayoutUtility.Ignores(r)) _children.Add(r);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public void CalculateLayoutHorizontal() => CalculateLayoutInputHorizontal();

    public void CalculateLayoutVertical() => CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) _total = new Vector3(min, preferred, flexible);
        else _totalVertical = new Vector3(min, preferred, flexible);
    }

    protected float GetTotalMin(int axis) => axis == 0 ? _total.X : _totalVertical.X;

    protected float GetTotalPreferred(int axis) => axis == 0 ? _total.Y : _totalVertical.Y;

    protected float GetTotalFlexible(int axis) => axis == 0 ? _total.Z : _totalVertical.Z;

    /// <summary>The fraction of free space that lies before the children along an axis, from the child alignment.</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Where the children start along an axis when they need the given space (padding not included).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = Rect.Rect.Size;
        var surplus = (axis == 0 ? available.X : available.Y) - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at a distance from the group's left (or top) edge, with a size.</summary>
    protected static void SetChildAlongAxis(UIRect child, int axis, float position, float? size = null)
    {
        child.AnchorMin = new Vector2(0, 1);
        child.AnchorMax = new Vector2(0, 1);
        var delta = child.SizeDelta;
        var s = size ?? (axis == 0 ? delta.X : delta.Y);
        if (size != null) child.SizeDelta = axis == 0 ? new Vector2(s, delta.Y) : new Vector2(delta.X, s);
        var p = child.AnchoredPosition;
        child.AnchoredPosition = axis == 0
            ? new Vector2(position + s * child.Pivot.X, p.Y)
            : new Vector2(p.X, -position - s * (1 - child.Pivot.Y));
    }

    /// <summary>How many cells of a size fit along an axis of the rectangle, at least 1 (no limit for cells without size).</summary>
    protected int CellsThatFit(int axis, float cell, float space)
    {
        var size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (cell + space <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((size - padding + space + 0.001f) / (cell + space)));
    }

    /// <summary>
    /// Places the children in a grid whose cells are <paramref name="cell"/> apart (plus spacing), row by row or column
    /// by column from a start corner, each child given <paramref name="childSize"/> from its cell's top-left corner.
    /// </summary>
    protected void PlaceInGrid(Vector2 cell, Vector2 childSize, Vector2 spacing, GridCorner startCorner, GridAxis startAxis, GridConstraint constraint, int constraintCount)
    {
        var children = RectChildren;
        var n = children.Count;
        if (n == 0) return;
        int countX, countY;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            countX = constraintCount;
            countY = (int)MathF.Ceiling(n / (float)countX - 0.001f);
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            countY = constraintCount;
            countX = (int)MathF.Ceiling(n / (float)countY - 0.001f);
        }
        else
        {
            countX = CellsThatFit(0, cell.X, spacing.X);
            countY = CellsThatFit(1, cell.Y, spacing.Y);
        }
        int perMainAxis, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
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
        var required = new Vector2(actualX * cell.X + (actualX - 1) * spacing.X, actualY * cell.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        for (var i = 0; i < n; i++)
        {
            int x, y;
            if (startAxis == GridAxis.Horizontal)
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
            SetChildAlongAxis(children[i], 0, start.X + (cell.X + spacing.X) * x, childSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (cell.Y + spacing.Y) * y, childSize.Y);
        }
    }

    protected internal override void OnEnable() => LayoutSystem.Of(SceneObject.Engine).Register(this);

    protected internal override void OnDisable() => LayoutSystem.Of(SceneObject.Engine).Unregister(this);
}
