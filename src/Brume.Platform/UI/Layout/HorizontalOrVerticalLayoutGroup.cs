/*
 * Shares one layout algorithm between rows and columns, with isVertical telling which axis the
 * children follow. For each axis CalcAlongAxis measures the children and stores the group's
 * totals, then SetChildrenAlongAxis reads those totals to divide the actual size. The calculation
 * must therefore precede the placement on the same axis. Both take child sizes from GetChildSizes
 * with the same flags, so the totals match what is handed out.
 */
namespace Brume.Platform.UI;

/// <summary>Places children one after another along one axis with spacing; across it each child fills or aligns within the inner size.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing;

    /// <summary>Whether the group sets its children's widths (else they keep theirs).</summary>
    public bool ChildControlWidth = true;

    public bool ChildControlHeight = true;

    /// <summary>Whether children share free width even without a flexible size of their own.</summary>
    public bool ChildForceExpandWidth = true;

    public bool ChildForceExpandHeight = true;

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0;
        // True when this axis is not the stacking one: width in a vertical group, height in a
        // horizontal one.
        var across = isVertical ^ (axis == 1);
        var children = RectChildren;
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            if (across)
            {
                // Across the stack the largest child decides, so padding is added to each
                // candidate rather than summed.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!across && children.Count > 0)
        {
            // The loop added a spacing per child, but n children have only n - 1 gaps. An empty
            // group keeps just its padding.
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // A preferred total below the minimum is raised to it, so the interpolation range used in
        // placement is not negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = axis == 0 ? Rect.Rect.Width : Rect.Rect.Height;
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = AlignmentOnAxis(axis);
        var across = isVertical ^ (axis == 1);
        var children = RectChildren;
        if (across)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
                // A flexible child may fill the inner size, while others stop at their preferred
                // size. With inner 180, minimum 50 and preferred 100, the result is 180 or 100.
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // An uncontrolled child keeps its size and is shifted within its slot: a 60
                    // wide child in a 180 slot, centred, moves by 60.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }
        var position = (float)(axis == 0 ? Padding.Left : Padding.Top);
        var perFlexible = 0f;
        var surplus = size - GetTotalPreferred(axis);
        if (surplus > 0)
        {
            // With no flexible child the whole stack moves by the alignment. Padding is subtracted
            // because GetStartOffset adds it again. Otherwise the surplus is split per flexible
            // unit: 90 over a total of 3 gives 30 each.
            if (GetTotalFlexible(axis) == 0) position = GetStartOffset(axis, GetTotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else perFlexible = surplus / GetTotalFlexible(axis);
        }
        var lerp = 0f;
        // Says how far children grow from minimum to preferred: totals 100 and 200 in a size of
        // 150 give 0.5. Equal totals are skipped to avoid dividing by zero. Below the total
        // minimum it stays 0, so children keep their minimums and overflow.
        if (GetTotalMin(axis) != GetTotalPreferred(axis)) lerp = Math.Clamp((size - GetTotalMin(axis)) / (GetTotalPreferred(axis) - GetTotalMin(axis)), 0f, 1f);
        foreach (var child in children)
        {
            GetChildSizes(child, axis, control, expand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * lerp + flexible * perFlexible;
            if (control)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, position + (childSize - own) * alignment);
            }
            // Advances by the slot, not the child's own size, so uncontrolled children still
            // occupy their share.
            position += childSize + Spacing;
        }
    }

    private static void GetChildSizes(UIRect child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (!control)
        {
            // Without control the current size serves as both minimum and preferred, so the slot
            // cannot shrink below it.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        // Applies to uncontrolled children too: their slot widens while their size stays.
        if (expand) flexible = MathF.Max(flexible, 1);
    }
}
