/*
 * Checks where layout groups and the size fitter put their children, with the expected numbers
 * worked out by hand. Group builds a fixture element with a layout group and its children and
 * steps the UI once; Placed then turns the result into rectangles measured from the group's
 * top-left corner, which the tests compare with their expected lists. The size fitter test builds
 * its list directly, because it needs stretched anchors and adds a row later.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>Each child's rectangle in the group's space as (left, top, width, height), top measured down from the group's top edge.</summary>
    private static (float Left, float Top, float W, float H)[] Placed(UIRect group)
    {
        var g = group.Rect;
        return group.Children.OfType<UIRect>().Select(c =>
        {
            // A child's rectangle is relative to its own pivot, so its local position is added
            // before the group's edge is subtracted. A 30 wide child centred in a 200 wide group,
            // both with central pivots, gives 0 - 15 + 100 = 85.
            var r = c.Rect;
            var left = c.LocalPosition.X + r.XMin - g.XMin;
            var top = g.YMax - (c.LocalPosition.Y + r.YMax);
            // Rounding to two decimals removes float noise, so the tuples can be compared exactly.
            return (MathF.Round(left, 2), MathF.Round(top, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
        }).ToArray();
    }

    /// <summary>
    /// Each tuple sets one child's layout element; the cases pass -1 where an element states no
    /// value. Setup runs before the children exist, and the single step at the end performs the
    /// layout.
    /// </summary>
    private static UIRect Group<T>(UIFixture f, Vector2 size, Action<T> setup, params (float MinW, float PrefW, float FlexW, float MinH, float PrefH, float FlexH)[] children) where T : LayoutGroup, new()
    {
        var group = f.Element("Group", size: size);
        setup(group.SceneObject.AddComponent<T>());
        var i = 0;
        foreach (var c in children)
        {
            // The element's own size of 30 x 20 shows in the result when the group does not
            // control its children's size.
            var child = f.Element("C" + i++, group, size: new Vector2(30, 20));
            var e = child.SceneObject.AddComponent<LayoutElement>();
            (e.MinWidth, e.PreferredWidth, e.FlexibleWidth, e.MinHeight, e.PreferredHeight, e.FlexibleHeight) = c;
        }
        f.Step();
        return group;
    }

    /// <summary>
    /// Padding takes 5 above and 5 below, and spacing 2. Squeezed: (70 - 52) / (112 - 52) = 0.3, so
    /// the heights are 20 + 0.3 * 20 = 26 and 20 + 0.3 * 40 = 32. Flexible: 300 - 10 - 2 - 40 = 248
    /// for the second child. Centred: the block is 42 high in 290, so it starts at 5 + 124 = 129.
    /// </summary>
    public static TheoryData<string, (float, float, float, float)[]> VerticalCases => new()
    {
        // Preferred heights fit in 300 with room to spare: top alignment, widths fill the inner width.
        { "fits", [(10, 5, 180, 40), (10, 47, 180, 60)] },
        // 70 high: between the minimums (52 in all) and the preferred heights (112), each child takes 30% of its way up.
        { "squeezed", [(10, 5, 180, 26), (10, 33, 180, 32)] },
        // A flexible child takes the whole surplus.
        { "flexible", [(10, 5, 180, 40), (10, 47, 180, 248)] },
        // Centred children of fixed size (the group does not control them).
        { "centred", [(85, 129, 30, 20), (85, 151, 30, 20)] },
    };

    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void AVerticalGroupPlacesItsChildrenDownFromThePadding(string setup, (float, float, float, float)[] expected)
    {
        using var f = new UIFixture();
        var height = setup == "squeezed" ? 70f : 300f;
        var flexible = setup == "flexible" ? 1f : -1f;
        var group = Group<VerticalLayoutGroup>(f, new Vector2(200, height), g =>
        {
            g.Padding = new Padding(10, 10, 5, 5);
            g.Spacing = 2;
            // With forced expansion the spare height would be shared out, and the "fits" case
            // could not keep its preferred heights.
            g.ChildForceExpandHeight = false;
            if (setup == "centred")
            {
                g.ChildControlWidth = g.ChildControlHeight = false;
                g.ChildAlignment = TextAnchor.MiddleCenter;
            }
        }, (-1, -1, -1, 20, 40, -1), (-1, -1, -1, 20, 60, flexible));

        Assert.Equal(expected, Placed(group));
    }

    [Fact]
    public void AHorizontalGroupSharesFreeWidthAmongExpandingChildren()
    {
        using var f = new UIFixture();
        var group = Group<HorizontalLayoutGroup>(f, new Vector2(320, 50), g =>
        {
            g.Spacing = 10;
            // Keeps the children at their preferred height of 30 in a group 50 high; expansion in
            // width stays on and is what this test measures.
            g.ChildForceExpandHeight = false;
        }, (50, 100, -1, -1, 30, -1), (50, 50, -1, -1, 30, -1));

        // 320 - 10 spacing - 150 preferred = 160 free, shared evenly.
        Assert.Equal([(0, 0, 180, 30), (190, 0, 130, 30)], Placed(group));
    }

    /// <summary>
    /// A width of 150 holds three cells, 3 * 40 + 2 * 10 = 140, since a fourth would need 190. From
    /// the lower right the filling order is mirrored inside that 140 x 65 block, so the first cell
    /// is at (100, 35) and the gap ends up at the top left. Two fixed columns need three rows, at
    /// 0, 35 and 70.
    /// </summary>
    public static TheoryData<GridCorner, GridConstraint, (float, float, float, float)[]> GridCases => new()
    {
        { GridCorner.UpperLeft, GridConstraint.Flexible, [(0, 0, 40, 30), (50, 0, 40, 30), (100, 0, 40, 30), (0, 35, 40, 30), (50, 35, 40, 30)] },
        { GridCorner.LowerRight, GridConstraint.Flexible, [(100, 35, 40, 30), (50, 35, 40, 30), (0, 35, 40, 30), (100, 0, 40, 30), (50, 0, 40, 30)] },
        { GridCorner.UpperLeft, GridConstraint.FixedColumnCount, [(0, 0, 40, 30), (50, 0, 40, 30), (0, 35, 40, 30), (50, 35, 40, 30), (0, 70, 40, 30)] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void AGridFillsRowsOfCellsFromItsStartCorner(GridCorner corner, GridConstraint constraint, (float, float, float, float)[] expected)
    {
        using var f = new UIFixture();
        var group = Group<GridLayoutGroup>(f, new Vector2(150, 200), g =>
        {
            g.CellSize = new Vector2(40, 30);
            g.Spacing = new Vector2(10, 5);
            g.StartCorner = corner;
            g.Constraint = constraint;
            // Set in every case, but the flexible ones still fill rows of three, so the count
            // matters just for the fixed constraint.
            g.ConstraintCount = 2;
        }, Enumerable.Repeat<(float, float, float, float, float, float)>((-1, -1, -1, -1, -1, -1), 5).ToArray());

        Assert.Equal(expected, Placed(group));
    }

    [Fact]
    public void ASizeFitterGrowsAListToItsChildrenAndFollowsWhenOneIsAdded()
    {
        using var f = new UIFixture();
        // Anchored along the canvas's top edge with a top pivot: the width follows the canvas, and
        // the list grows downwards. The height of 10 is a start value that the fitter replaces.
        var list = f.Element("List", anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.5f, 1), size: new Vector2(0, 10));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.Padding = new Padding(0, 0, 6, 6);
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++) f.Element("Row" + i, list).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        f.Step();
        Assert.Equal(6 + 3 * 50 + 2 * 4 + 6, list.Rect.Height);

        // Nothing marks the list by hand; adding the row has to trigger the new layout and the new
        // fit, from 170 to 224.
        f.Element("Row3", list).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        f.Step();
        Assert.Equal(6 + 4 * 50 + 3 * 4 + 6, list.Rect.Height);
        Assert.Equal(800, list.Children.OfType<UIRect>().Last().Rect.Width);
    }
}
