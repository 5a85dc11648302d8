/*
 * Checks canvas scaling, camera mapping, draw lists, batching and raycasts. The shared UIFixture
 * supplies a canvas, helpers that add elements to it and a Step that brings layout, meshes and
 * draw lists up to date. Tests therefore change the scene, step, and then inspect either world
 * corners or the vertices in UI.DrawLists, which are in screen pixels. The two nested graphics at
 * the end provide a mesh with extra channels filled and a graphic with no mesh at all.
 */
using System.Numerics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 720, 0f, 0.5f)]
    [InlineData(640, 720, 1f, 1f)]
    // halving the width and doubling the height keeps the factor when width and height weigh the same
    [InlineData(640, 1440, 0.5f, 1f)]
    public void TheScalerFitsTheReferenceResolution(int w, int h, float match, float expected)
    {
        var scaler = _ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = match;
        _ui.Engine.Host.Width = w;
        _ui.Engine.Host.Height = h;
        _ui.Step();
        Assert.Equal(expected, _ui.Canvas.ScaleFactor, 4);
        // The canvas is laid out in reference units, so its size is the screen divided by the
        // factor: 640x720 at 0.5 becomes 1280x1440.
        Assert.Equal(new Vector2(w / expected, h / expected), ((UIRect)_ui.Canvas.Transform).Rect.Size);
        var corners = new Vector3[4];
        ((UIRect)_ui.Canvas.Transform).GetWorldCorners(corners);
        // Index 2 is the top right corner. World corners include the scale, so they land on screen
        // pixels again.
        Assert.Equal(new Vector3(w, h, 0), corners[2]);
    }

    [Fact]
    public void ACameraCanvasMapsBackToScreenPixels()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        // An off-centre camera makes world coordinates differ from pixels, so the checks below
        // pass only if the canvas is really placed in front of it. The canvas is not handed this
        // camera.
        cam.Transform.LocalPosition = new Vector3(3, 4, -10);
        _ui.Canvas.Mode = CanvasMode.Camera;
        // Anchors and pivot at zero put the box's lower left corner 200 right of and 100 above the
        // canvas's lower left corner.
        var r = _ui.Element("box", anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, pivot: Vector2.Zero, size: new Vector2(10, 10), position: new Vector2(200, 100));
        r.SceneObject.AddComponent<Image>();
        _ui.Step();
        var corners = new Vector3[4];
        r.GetWorldCorners(corners);
        var screen = cam.WorldToScreenPoint(corners[0]);
        Assert.Equal(200f, screen.X, 2);
        Assert.Equal(100f, screen.Y, 2);
        Assert.Equal(200f, _ui.UI.DrawLists[0].Vertices[0].Position.X, 2);
        Assert.Single(_ui.UI.Raycast(new Vector2(205, 105)));
    }

    [Fact]
    public void ExtraChannelsAreDroppedUnlessTheCanvasKeepsThem()
    {
        var image = _ui.Add<Image>("img", new Vector2(10, 10));
        image.SceneObject.AddComponent<FillChannels>();
        _ui.Step();
        var v = _ui.UI.DrawLists[0].Vertices[0];
        Assert.Equal(default, (v.Uv1, v.Uv2, v.Uv3, v.Normal, v.Tangent));
        // The graphic's own mesh keeps the values; they are dropped only on the way into the draw
        // list.
        Assert.Equal(new Vector2(7, 7), image.Mesh.Vertices[0].Uv1);
        _ui.Canvas.AdditionalShaderChannels = ShaderChannels.TexCoord1 | ShaderChannels.Tangent;
        _ui.Step();
        v = _ui.UI.DrawLists[0].Vertices[0];
        Assert.Equal(new Vector2(7, 7), v.Uv1);
        Assert.Equal(new Vector4(7), v.Tangent);
        Assert.Equal(default, (v.Uv2, v.Uv3, v.Normal));
    }

    [Fact]
    public void CanvasesDrawInSortingOrderAndNestedOnesWithTheirParentUnlessOverridden()
    {
        var second = new SceneObject("second").AddComponent<Canvas>();
        second.SortingOrder = -1;
        var nested = _ui.Element("nested").SceneObject.AddComponent<Canvas>();
        _ui.Step();
        // Order -1 places second ahead of the fixture's canvas. The nested canvas has no list of
        // its own yet, because it draws as part of its parent.
        Assert.Equal([second, _ui.Canvas], _ui.UI.DrawLists.Select(l => l.Canvas).ToArray());
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        _ui.Step();
        Assert.Equal([second, _ui.Canvas, nested], _ui.UI.DrawLists.Select(l => l.Canvas).ToArray());
        // Overriding the sorting changes the draw order only; the nested canvas still belongs to
        // the same root and shares its scale.
        Assert.Equal(1f, nested.ScaleFactor);
        Assert.Same(_ui.Canvas, nested.RootCanvas);
    }

    [Fact]
    public void AChangeUnderASortingCanvasBatchesOnlyThatCanvas()
    {
        _ui.Add<Image>("still", new Vector2(10, 10));
        var layer = _ui.Element("layer").SceneObject.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        var moving = _ui.Add<Image>("moving", new Vector2(10, 10), parent: layer.Transform);
        // The first builds must be finished before the version is recorded, or they would count as
        // changes caused by the move.
        _ui.Step(2);
        var rootVersion = _ui.Canvas.DrawList.Version;
        moving.Rect.AnchoredPosition = new Vector2(30, 0);
        _ui.Step();
        Assert.Equal(1, _ui.UI.LastBatchCount);
        Assert.Equal(rootVersion, _ui.Canvas.DrawList.Version);
        // The canvas centre is at x = 400, the left edge lies half the width (5) before it, and
        // the move adds 30. The overriding layer draws last, so its list is the final one.
        Assert.Equal(400 - 5 + 30, _ui.UI.DrawLists[^1].Vertices[0].Position.X, 3);
    }

    [Fact]
    public void RaycastsFindGraphicsFrontFirstIncludingOnesThatDrawNothing()
    {
        var back = _ui.Add<Image>("back", new Vector2(200, 200));
        var empty = _ui.Add<Nothing>("empty", new Vector2(50, 50));
        var hidden = _ui.Add<Image>("hidden", new Vector2(50, 50));
        hidden.RaycastTarget = false;
        _ui.Step();
        Assert.Empty(empty.Mesh.Vertices);
        // Later siblings are in front. The hidden image is the frontmost of the three, but it is
        // no raycast target and so is left out.
        Assert.Equal([empty, back], _ui.UI.Raycast(new Vector2(400, 300)).ToArray());
        // 80 to the right is outside the 50-wide graphic (25 each side) but inside the 200-wide
        // one (100 each side).
        Assert.Equal([back], _ui.UI.Raycast(new Vector2(400 + 80, 300)).ToArray());
        Assert.Empty(_ui.UI.Raycast(new Vector2(10, 10)));
        var group = back.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        // The group's flag is honoured without another step, and it affects only the object it
        // sits on, not the sibling in front.
        Assert.Equal([empty], _ui.UI.Raycast(new Vector2(400, 300)).ToArray());
    }

    private sealed class FillChannels : MeshEffect
    {
        /// <summary>
        /// Runs after the graphic has filled its mesh. Each changed vertex has to be stored back
        /// with SetVertex.
        /// </summary>
        public override void ModifyMesh(VertexHelper vertices)
        {
            for (var i = 0; i < vertices.VertexCount; i++)
            {
                var v = vertices.GetVertex(i);
                v.Uv1 = v.Uv2 = v.Uv3 = new Vector2(7);
                v.Normal = new Vector3(7);
                v.Tangent = new Vector4(7);
                vertices.SetVertex(i, v);
            }
        }
    }

    private sealed class Nothing : Graphic
    {
        /// <summary>
        /// Leaves the mesh empty, so a raycast can find this graphic only by its rectangle.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper builder) => builder.Clear();
    }
}
