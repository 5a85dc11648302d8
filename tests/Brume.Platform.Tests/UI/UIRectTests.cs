/*
 * Checks the layout arithmetic of UIRect: how anchors, pivot, size delta and offsets give a
 * rectangle, and what follows when a parent, the screen, the local position or the component on an
 * object changes. The tests build small trees through the fixture and compare sizes in the
 * element's own space or corners in world space. Expected world numbers rest on an 800 x 600
 * canvas centred at (400, 300), with one world unit per pixel.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

public sealed class UIRectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so no elements or
    /// screen size carry over between them.
    /// </summary>
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    // Parent 400 x 200 centred on the canvas; columns: anchors min/max, pivot, size delta, anchored position,
    // then the expected rectangle (own space) and the lower-left world corner.
    public static TheoryData<float[], float[], float[]> Placements => new()
    {
        // centred anchors: the size delta is the size
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0], [-50, -25, 100, 50], [350, 275] },
        // anchored to the parent's lower-left corner with a lower-left pivot
        { [0, 0, 0, 0, 0, 0, 100, 50, 10, 20], [0, 0, 100, 50], [210, 220] },
        // stretched over the parent with 10-unit margins (negative size delta)
        { [0, 0, 1, 1, 0.5f, 0.5f, -20, -20, 0, 0], [-190, -90, 380, 180], [210, 210] },
        // stretched horizontally, fixed height, anchored at the top, pivot at the top
        { [0, 1, 1, 1, 0.5f, 1, 0, 30, 0, -5], [-200, -30, 400, 30], [200, 365] },
        // upper-right anchor, upper-right pivot
        { [1, 1, 1, 1, 1, 1, 80, 40, -10, -10], [-80, -40, 80, 40], [510, 350] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void RectangleAndCornersFollowAnchorsPivotAndOffsets(float[] p, float[] rect, float[] lowerLeft)
    {
        // The parent spans (200, 100) units either side of (400, 300), so its lower-left world
        // corner is (200, 200). In the stretched row the size is 400 - 20 by 200 - 20, the pivot
        // of 0.5 puts the rectangle's origin at (-190, -90), and the world corner lands at (210,
        // 210).
        var parent = _ui.Element("parent", size: new Vector2(400, 200));
        var r = _ui.Element("child", parent.Transform as Transform, new Vector2(p[0], p[1]), new Vector2(p[2], p[3]), new Vector2(p[4], p[5]), new Vector2(p[6], p[7]), new Vector2(p[8], p[9]));
        Assert.Equal(new Rect(rect[0], rect[1], rect[2], rect[3]), r.Rect);
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        // Corners run clockwise from the lower left: lower left, upper left, upper right, lower
        // right.
        Near(new Vector3(lowerLeft[0], lowerLeft[1], 0), corners[0]);
        Near(corners[0] + new Vector3(0, rect[3], 0), corners[1]);
        Near(corners[0] + new Vector3(rect[2], rect[3], 0), corners[2]);
        Near(corners[0] + new Vector3(rect[2], 0, 0), corners[3]);
    }

    [Fact]
    public void EdgeOffsetsMoveOneEdgeEach()
    {
        var parent = _ui.Element("parent", size: new Vector2(400, 200));
        var r = _ui.Element("child", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        r.OffsetMin = new Vector2(0, 40);
        r.OffsetMax = new Vector2(0, -80);
        // Read back after both setters have run, so a change to OffsetMax that disturbed OffsetMin
        // would show. The height left is 200 - 40 - 80 = 80.
        Assert.Equal(new Vector2(0, 40), r.OffsetMin);
        Assert.Equal(new Vector2(0, -80), r.OffsetMax);
        Assert.Equal(new Vector2(400, 80), r.Rect.Size);
        var corners = new Vector3[4];
        r.GetLocalCorners(corners);
        // The lower edge sits 40 above the parent's, the upper one 80 below it.
        Assert.Equal(-100 + 40, parent.InverseTransformPoint(r.TransformPoint(corners[0])).Y, 3);
        // Corners are in the child's own space, so they go through world space into the parent's,
        // where the edges lie at -100 and 100.
        Assert.Equal(100 - 80, parent.InverseTransformPoint(r.TransformPoint(corners[1])).Y, 3);
    }

    [Fact]
    public void ChildrenFollowWhenTheParentResizes()
    {
        var parent = _ui.Element("parent", size: new Vector2(400, 200));
        var stretched = _ui.Element("fill", parent, Vector2.Zero, Vector2.One, size: new Vector2(-20, -20));
        var corner = _ui.Element("corner", parent, Vector2.One, Vector2.One, Vector2.One, new Vector2(50, 50), Vector2.Zero);
        var grandchild = _ui.Element("inner", stretched, Vector2.Zero, Vector2.One, size: Vector2.Zero);
        // No frame is stepped after this, so the reads below need the new layout at once, down to
        // the grandchild: 600 - 20 = 580 and 300 - 20 = 280.
        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(580, 280), stretched.Rect.Size);
        Assert.Equal(new Vector2(580, 280), grandchild.Rect.Size);
        var corners = new Vector3[4];
        corner.GetWorldCorners(corners);
        Near(new Vector3(400 + 300, 300 + 150, 0), corners[2]);
        Assert.Equal(Vector2.Zero, corner.AnchoredPosition);
    }

    [Fact]
    public void TheRootCanvasCoversTheScreenAndFollowsItsSize()
    {
        var full = _ui.Element("full", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
        Assert.Equal(new Vector2(800, 600), full.Rect.Size);
        _ui.Engine.Host.Width = 1024;
        _ui.Engine.Host.Height = 768;
        // The new host size is expected on the canvas after one frame, unlike a resized parent,
        // which is read without a step.
        _ui.Step();
        Assert.Equal(new Vector2(1024, 768), full.Rect.Size);
        var corners = new Vector3[4];
        full.GetWorldCorners(corners);
        Near(Vector3.Zero, corners[0]);
        Near(new Vector3(1024, 768, 0), corners[2]);
    }

    [Fact]
    public void PlacingByLocalPositionUpdatesTheAnchoredPosition()
    {
        var parent = _ui.Element("parent", size: new Vector2(400, 200));
        var r = _ui.Element("child", parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
        r.LocalPosition = new Vector3(0, 0, 5);
        // Local position counts from the parent's centre, anchored position from the anchor, here
        // the lower-left corner at (-200, -100). Local (0, 0) is therefore anchored (200, 100),
        // and back again 1 - 200 = -199 and 2 - 100 = -98; z passes through unchanged.
        Assert.Equal(new Vector2(200, 100), r.AnchoredPosition);
        Assert.Equal(new Vector3(200, 100, 5), r.AnchoredPosition3D);
        r.AnchoredPosition3D = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(-199, -98, 3), r.LocalPosition);
    }

    [Fact]
    public void AddingAUIRectKeepsThePlaceAndTheChildren()
    {
        var o = new SceneObject("plain");
        o.Transform.SetParent(_ui.CanvasObject.Transform, keepWorldPosition: false);
        o.Transform.LocalPosition = new Vector3(30, 40, 0);
        var child = new SceneObject("kid");
        child.Transform.SetParent(o.Transform, keepWorldPosition: false);
        var r = o.AddComponent<UIRect>();
        // The UIRect takes over as the object's transform, so the child has to be handed to it as
        // well, as the last assertion checks.
        Assert.Same(r, o.Transform);
        Assert.Equal(new Vector3(30, 40, 0), r.LocalPosition);
        Assert.Equal(new Vector2(30, 40), r.AnchoredPosition);
        Assert.Same(r, child.Transform.Parent);
    }

    [Fact]
    public void ACopyTakesItsPlaceUnderItsNewParent()
    {
        var small = _ui.Element("small", size: new Vector2(100, 100));
        var big = _ui.Element("big", size: new Vector2(500, 300));
        var original = _ui.Element("item", small, Vector2.One, Vector2.One, Vector2.One, new Vector2(20, 20), Vector2.Zero);
        var copy = SceneObject.Instantiate(original.SceneObject, big).Transform as UIRect;
        Assert.NotNull(copy);
        var corners = new Vector3[4];
        copy!.GetWorldCorners(corners);
        // Anchor and pivot are both the upper-right corner with no offset, so that corner must
        // meet the new parent's at (250, 150); a place kept from the old parent would give (50,
        // 50) from the centre.
        Near(big.TransformPoint(new Vector3(250, 150, 0)), corners[2]);
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        // The tolerance absorbs float rounding from the transform chain, which an exact comparison
        // would reject.
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, "expected " + expected + " but got " + actual);
    }
}
