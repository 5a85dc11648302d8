/*
 * Checks layout and input widgets by running them in a real scene and reading back positions,
 * events and text. Each test builds its objects through a pointer fixture, steps the UI so that
 * layout and handlers run, then asserts; a change made after a step needs another step before its
 * layout can be read. The grid tests share a helper that configures the grid before adding
 * children, and the input tests share one that returns the font's own advance, so that limits are
 * given in characters.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Scene;
using Brume.Platform.Tests.UI;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.UI;

[Collection(EngineCollection.Name)]
public sealed class ScaledGridTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the fixture and its scene are
    /// not shared between cases, and Dispose takes them down again.
    /// </summary>
    private readonly PointerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GridLayoutGroupWithScale Grid(int children, float width, Action<GridLayoutGroupWithScale> setup)
    {
        // Anchors and pivot all sit at the top-left corner, so expected positions count from
        // there: x grows to the right and y goes negative downwards.
        var rect = _f.UI.Element("Grid", anchorMin: new Vector2(0, 1), anchorMax: new Vector2(0, 1), pivot: new Vector2(0, 1), size: new Vector2(width, 600), position: new Vector2(0, 0));
        var grid = rect.SceneObject.AddComponent<GridLayoutGroupWithScale>();
        setup(grid);
        // The children start at 10 x 10, a size no test expects, so a cell that measures 100 x 100
        // later got its size from the grid.
        for (var i = 0; i < children; i++) _f.Graphic<Image>("Cell" + i, new Vector2(10, 10), parent: rect);
        _f.UI.Step();
        return grid;
    }

    private static Vector2 TopLeft(Transform child) => ((UIRect)child).AnchoredPosition;

    [Fact]
    public void ScaledCellsAreLaidOutAtTheirScaledSizeWhileEachChildKeepsItsOwn()
    {
        var grid = Grid(5, 210, g => g.scale = new Vector2(0.5f, 0.5f));

        var children = grid.Transform.Children;
        // Cells of 100 at scale 0.5 take 50 units, so floor(210 / 50) = 4 fit in a row and the
        // fifth child wraps to x = 0, y = -50.
        Assert.Equal([0f, 50f, 100f, 150f, 0f], children.Select(c => TopLeft(c).X));
        Assert.Equal([0f, 0f, 0f, 0f, -50f], children.Select(c => TopLeft(c).Y));
        Assert.All(children, c =>
        {
            // The scale goes into the child's transform and not into its rect: the rect stays at
            // 100 x 100 and only the spacing uses 50.
            Assert.Equal(new Vector2(100, 100), ((UIRect)c).Rect.Size);
            Assert.Equal(new Vector3(0.5f, 0.5f, 1), c.LocalScale);
            Assert.Equal(new Vector2(0, 1), ((UIRect)c).Pivot);
        });
        // Two rows of 50 scaled units; unscaled cells would give 200.
        Assert.Equal(100f, grid.PreferredHeight);
        // With scale 1 it is the plain grid: 100-unit cells, two to a 210-unit row.
        grid.scale = Vector2.One;
        _f.UI.Step();
        Assert.Equal([0f, 100f, 0f], children.Take(3).Select(c => TopLeft(c).X));
    }

    [Theory]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    public void AFixedColumnCountGivesTheRowsTheChildrenNeed(int children, int rows)
    {
        // Eight cells of 100 would fit in the width of 800, so the row count can only come from
        // the constraint: 9 / 3 gives 3 rows, and 10 / 3 rounds up to 4.
        var grid = Grid(children, 800, g =>
        {
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 3;
        });

        Assert.Equal(rows * 100f, grid.PreferredHeight);
        // The last child lies in the last row, whose top is one cell height down for each row
        // before it: with 4 rows, y = -300.
        Assert.Equal(-(rows - 1) * 100f, TopLeft(grid.Transform.GetChild(children - 1)).Y);
    }

    /// <summary>
    /// Three children fill a 2 x 2 block, which leaves one cell free and makes the order visible. A
    /// right-hand corner mirrors x, a lower one mirrors y, and the vertical axis fills a column
    /// before it starts the next: children 1 and 2 share x = 0 and child 3 moves to x = 100.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, new[] { 0f, 100f, 0f }, new[] { 0f, 0f, -100f })]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, new[] { 100f, 0f, 100f }, new[] { 0f, 0f, -100f })]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, new[] { 100f, 0f, 100f }, new[] { -100f, -100f, 0f })]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, new[] { 0f, 0f, 100f }, new[] { 0f, -100f, 0f })]
    public void TheStartCornerAndAxisChooseWhereTheFirstChildrenGo(GridCorner corner, GridAxis axis, float[] x, float[] y)
    {
        var grid = Grid(3, 200, g =>
        {
            g.startCorner = corner;
            g.startAxis = axis;
            // The fixed dimension has to match the axis: columns limit a horizontal fill and rows
            // a vertical one. The count is left at its default, which the expected positions show
            // to be 2.
            g.constraint = axis == GridAxis.Horizontal ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        });

        Assert.Equal(x, grid.Transform.Children.Select(c => TopLeft(c).X));
        Assert.Equal(y, grid.Transform.Children.Select(c => TopLeft(c).Y));
    }

    [Fact]
    public void TheCellSizeReadsScaledAndTheCountIsAtLeastOne()
    {
        var grid = Grid(0, 200, g => g.scale = new Vector2(0.8f, 0.8f));
        // The size is set in unscaled units and read back multiplied by the scale: 100 * 0.8 = 80.
        // Code that reads the property must not apply the scale again.
        grid.cellSize = new Vector2(100, 100);
        grid.constraintCount = 0;

        Assert.Equal(80f, grid.cellSize.X, 4);
        Assert.Equal(80f, grid.cellSize.Y, 4);
        Assert.Equal(1, grid.constraintCount);
    }

    [Fact]
    public void AScaledCardStillTakesATap()
    {
        var grid = Grid(0, 400, g => g.scale = new Vector2(0.5f, 0.5f));
        var card = _f.Graphic<Image>("Card", new Vector2(10, 10), parent: grid.Transform).SceneObject.AddComponent<Button>();
        var taps = 0;
        card.OnClick.AddListener(() => taps++);
        // The card is added after the helper's own step, so the grid needs this one to place and
        // scale it before the tap.
        _f.UI.Step();

        // The canvas's top-left is (-400, 300); the half-size card covers the first 50 units.
        _f.Tap(PointerFixture.Screen(-375, 275));

        Assert.Equal(1, taps);
    }
}

[Collection(EngineCollection.Name)]
public sealed class RaycastAndInputTests : IDisposable
{
    private readonly PointerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void AnEmptyRaycastGraphicDrawsNothingButTakesTheTapsMeantForWhatLiesBehind()
    {
        var behind = _f.Graphic<Image>("Menu", new Vector2(200, 200)).SceneObject.AddComponent<Button>();
        var menuTaps = 0;
        behind.OnClick.AddListener(() => menuTaps++);
        // Added after the menu and as large as the canvas, the blocker lies in front of the button
        // at the tapped point.
        var blocker = _f.Graphic<EmptyForRaycast>("Blocker", new Vector2(800, 600));
        var trigger = blocker.SceneObject.AddComponent<EventTrigger>();
        var downs = 0;
        trigger.AddListener(EventKind.PointerDown, _ => downs++);
        _f.UI.Step();

        _f.Tap(PointerFixture.Screen(0, 0));

        // No vertices means nothing is drawn, yet the press below still arrives: being hit does
        // not depend on having a mesh.
        Assert.Empty(blocker.Mesh.Vertices);
        Assert.Equal(1, downs);
        Assert.Equal(0, menuTaps);
    }

    private (TextInput Input, InputWidthLimit Limit, float Advance) Field()
    {
        var field = _f.Graphic<Image>("Name", new Vector2(300, 60));
        var text = _f.Graphic<Text>("Text", new Vector2(300, 60), parent: field.Transform);
        var input = field.SceneObject.AddComponent<TextInput>();
        input.TextComponent = text;
        var limit = field.SceneObject.AddComponent<InputWidthLimit>();
        _f.UI.Step();
        // Handing back the measured advance of 'm' lets the tests state limits in character
        // widths, so they hold whatever font and size the text uses.
        return (input, limit, text.Font.GetAdvance('m', text.FontSize));
    }

    [Theory]
    [InlineData(-1f, "mmmm")]
    [InlineData(0f, "mmm")]
    public void AnInputKeepsTextNarrowerThanItsWidthLimit(float overLimit, string kept)
    {
        var (input, limit, m) = Field();
        // Four letters measure 4 * m. With -1 the limit is one unit wider and all four stay; with
        // 0 the text is exactly as wide as the limit, which already counts as too wide, so one
        // letter goes.
        limit.limitInputWidth = 4 * m - overLimit;

        input.Text = "mmmm";

        Assert.Equal(kept, input.Text);
    }

    [Fact]
    public void APasteThatIsFarTooWideLosesACharacterAPassUntilItFits()
    {
        var (input, limit, m) = Field();
        // Half a character of slack keeps the result away from the boundary: 4 * m is over the
        // limit and 3 * m is under it, so six letters take three cuts.
        limit.limitInputWidth = 3.5f * m;
        var seen = new List<string>();
        input.OnValueChanged.AddListener(seen.Add);

        input.Text = "mmmmmm";

        Assert.Equal("mmm", input.Text);
        // Each cut raises the change again from inside the check, so the shortest text is heard first.
        Assert.Equal(["mmm", "mmmm", "mmmmm", "mmmmmm"], seen);
        Assert.Equal(3 * m, limit.ContentWidth("mmm", prepare: false), 3);
    }
}
