/*
 * Follows UI graphics from their own meshes to the canvas's draw list. A graphic builds its mesh
 * in local units, mesh effects may alter it, and the canvas then copies the vertices into
 * DrawLists[0] with matrix, opacity and clip applied, grouping neighbours into batches. Tests
 * change something, call _ui.Step() and only then read Mesh or the list, since that is when both
 * are brought up to date. Vertices, indices and batches must agree with one another, so several
 * tests recompute the expected placement instead of comparing stored results.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

public sealed class MeshAndBatchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and theory row, so each one gets an
    /// empty canvas that Dispose tears down afterwards.
    /// </summary>
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void MeshEffectsRunInComponentOrderOnEveryRebuild()
    {
        var image = _ui.Add<Image>("img", new Vector2(100, 50));
        var log = new List<string>();
        var first = image.SceneObject.AddComponent<Recorder>();
        first.Label = "first";
        first.Log = log;
        var second = image.SceneObject.AddComponent<Recorder>();
        second.Label = "second";
        second.Log = log;
        _ui.Step();
        // A plain image is one quad of 4 vertices. The first effect is handed 4 and adds one, so
        // the second is handed 5.
        Assert.Equal(["first:4", "second:5"], log);
        // The second effect saw the first one's vertex; the mesh keeps both.
        Assert.Equal(6, image.Mesh.Vertices.Count);
        log.Clear();
        // A step without changes must not run the effects again.
        _ui.Step();
        Assert.Empty(log);
        // Disabling an effect has to trigger a rebuild, and it starts from the bare quad: the
        // second effect sees 4 vertices, not the 6 left by the previous build.
        first.Enabled = false;
        _ui.Step();
        Assert.Equal(["second:4"], log);
    }

    [Fact]
    public void TheTriangleStreamRoundTripsAQuad()
    {
        var builder = new VertexHelper();
        // Both Vector4 arguments are read as minimum x, minimum y, maximum x, maximum y: first the
        // positions, then the texture coordinates.
        builder.AddQuad(new Vector4(0, 0, 10, 20), new Vector4(0, 0, 1, 1), new Color32(1, 2, 3, 4));
        var stream = new List<UIVertex>();
        builder.GetTriangleStream(stream);
        Assert.Equal(6, stream.Count);
        // The corners run lower-left, upper-left, upper-right, lower-right, and the triangles use
        // 0, 1, 2 and 2, 3, 0. Corners 0 and 2 therefore appear twice in the stream.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(0, 20, 0), new Vector3(10, 20, 0), new Vector3(10, 20, 0), new Vector3(10, 0, 0), new Vector3(0, 0, 0)], stream.Select(v => v.Position).ToArray());
        builder.Clear();
        Assert.Equal((0, 0), (builder.VertexCount, builder.IndexCount));
        // Seven vertices make two whole triangles and one left over. Reading them back does not
        // merge equal corners, so the builder ends with 6 vertices rather than the 4 it began
        // with.
        stream.Add(stream[0]);
        builder.AddTriangleStream(stream);
        // A partial triangle at the end is left out.
        Assert.Equal((6, 6), (builder.VertexCount, builder.IndexCount));
    }

    [Fact]
    public void GraphicsSharingMaterialAndTextureShareABatchAndOthersSplitIt()
    {
        var texture = new Texture(4, 4);
        // It has the default shader, but batches are told apart by material instance, so this is
        // enough to split one off.
        var other = new Material(Shader.Default);
        var a = _ui.Add<Image>("a", new Vector2(10, 10));
        var b = _ui.Add<Image>("b", new Vector2(10, 10));
        var c = _ui.Add<RawImage>("c", new Vector2(10, 10));
        c.Texture = texture;
        var d = _ui.Add<Image>("d", new Vector2(10, 10));
        d.Material = other;
        var e = _ui.Add<Image>("e", new Vector2(10, 10));
        _ui.Step();
        var batches = _ui.UI.DrawLists[0].Batches;
        // a and b merge, while c differs by texture and d by material. e matches a and b but is
        // drawn after d, and merging it with them would change the drawing order, so it gets a
        // batch of its own.
        Assert.Equal([2, 1, 1, 1], batches.Select(x => x.VertexCount / 4).ToArray());
        Assert.Same(texture, batches[1].Texture);
        Assert.Same(other, batches[2].Material);
        Assert.Equal([0, 8, 12, 16], batches.Select(x => x.VertexStart).ToArray());
        // Indices count from each batch's first vertex.
        Assert.Equal(0, _ui.UI.DrawLists[0].Indices[batches[1].IndexStart]);
        _ = (a, b, e);
    }

    /// <summary>
    /// The rows change one thing at a time from the plain case, namely scale, rotation or opacity,
    /// so a failing row points to the part that broke.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, 2.5f, 1f)]
    [InlineData(30f, 1f, 1f)]
    [InlineData(0f, 1f, 0.5f)]
    public void PlacedVerticesAndIndicesFollowEachMeshThroughItsMatrix(float degrees, float scale, float alpha)
    {
        // Two texts in one batch: 23 and 7 glyphs, so the second's indices start past the first's vertices and
        // neither index list is a whole number of sixteens.
        var group = _ui.Element("group", position: new Vector2(12, -7));
        group.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        group.LocalScale = new Vector3(scale, scale, 1);
        group.SceneObject.AddComponent<CanvasGroup>().Alpha = alpha;
        var first = _ui.Add<Text>("first", new Vector2(400, 40), parent: group);
        first.Value = "abcdefghijklmnopqrstuvw";
        var second = _ui.Add<Text>("second", new Vector2(400, 40), new Vector2(3, 50), group);
        second.Value = "xyzABCD";
        _ui.Step();
        var list = _ui.UI.DrawLists[0];
        // Both texts must land in one batch, because the index check below counts from the start
        // of the list and would not hold for a second batch.
        Assert.Single(list.Batches);
        var at = 0;
        foreach (var text in new[] { first, second })
        {
            // System.Numerics multiplies row vectors, so the left matrix applies first: local to
            // world, then world to screen.
            var m = text.Transform.LocalToWorld * _ui.Canvas.WorldToScreen;
            var mesh = text.Mesh;
            for (var i = 0; i < mesh.Vertices.Count; i++)
            {
                var placed = list.Vertices[at + i];
                var expected = Vector3.Transform(mesh.Vertices[i].Position, m);
                Assert.True(Vector3.Distance(expected, placed.Position) < 1e-3f, expected + " placed at " + placed.Position);
                // Half opacity gives 255 * 0.5 = 127.5, which MathF.Round takes to the even
                // neighbour, 128.
                Assert.Equal((byte)MathF.Round(mesh.Vertices[i].Color.A * alpha), placed.Color.A);
                Assert.Equal(mesh.Vertices[i].Uv0, placed.Uv0);
            }
            // A glyph has 4 vertices and 6 indices, so a vertex offset converts to an index offset
            // by at / 4 * 6. The second text starts at vertex 23 * 4 = 92 and index 138.
            Assert.Equal(mesh.Indices.Select(i => at + i), list.Indices.Skip(at / 4 * 6).Take(mesh.Indices.Count).Select(i => (int)i));
            at += mesh.Vertices.Count;
        }
        Assert.Equal(30 * 4, at);
    }

    [Fact]
    public void EveryBuildOfTheListShowsEachMeshWhereItIsWhateverChangedSinceTheLastOne()
    {
        // Graphics placed as in the build before keep their vertices in the list: moving, recolouring, fading,
        // adding before, hiding, leaving one out of a build and growing the list past its arrays must each still
        // leave every graphic right.
        var a = _ui.Add<Image>("a", new Vector2(10, 10), new Vector2(-100, 0));
        var b = _ui.Add<Text>("b", new Vector2(300, 40));
        b.Value = "the fog lifts";
        var c = _ui.Add<Image>("c", new Vector2(10, 10), new Vector2(100, 0));
        var group = a.SceneObject.AddComponent<CanvasGroup>();
        // The steps build on one another, so their order matters: hiding comes before showing, and
        // opacity 0 before 1. The empty first step checks the initial build.
        var steps = new Action[]
        {
            () => { },
            () => a.Rect.AnchoredPosition = new Vector2(-90, 5),
            () => c.Color = new Color(1, 0, 0, 1),
            () => b.Value = "the fog rolls back in",
            () => b.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f,
            () => _ui.Add<Image>("first", new Vector2(4, 4)).Rect.SetAsFirstSibling(),
            () => a.SceneObject.SetActive(false),
            () => a.SceneObject.SetActive(true),
            // Left out of one build without a rebuild of its mesh: its slot held another graphic meanwhile.
            () => group.Alpha = 0f,
            () => group.Alpha = 1f,
            () =>
            {
                // 400 quads add 1600 vertices, enough to force the list to grow while earlier
                // graphics stay where they were.
                for (var i = 0; i < 400; i++) _ui.Add<Image>("more" + i, new Vector2(2, 2), new Vector2(i, -200));
            },
            () => c.Rect.AnchoredPosition = new Vector2(120, 0),
        };
        foreach (var step in steps)
        {
            step();
            _ui.Step();
            // The whole list is compared after each step, because a stale slot may belong to a
            // graphic the step did not touch.
            AssertListShowsItsGraphics();
        }
    }

    /// <summary>Every graphic of the canvas, in drawing order, is in the first draw list through its matrix, alpha and indices.</summary>
    private void AssertListShowsItsGraphics()
    {
        // The two cursors, at and indexAt, advance by the size of each graphic that should be
        // drawn, so a single misplaced or missing mesh shifts the comparisons after it.
        var list = _ui.UI.DrawLists[0];
        var at = 0;
        var indexAt = 0;
        foreach (var g in _ui.CanvasObject.GetComponentsInChildren<Graphic>())
        {
            // Hidden, empty and fully transparent graphics must take no room in the list, so they
            // are skipped without moving the cursors.
            if (!g.IsActiveAndEnabled || g.Mesh.Vertices.Count == 0) continue;
            // Only a group on the graphic itself is read, which suffices because the calling test
            // puts no group on a parent.
            var alpha = g.SceneObject.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
            if (alpha <= 0f) continue;
            var m = g.Transform.LocalToWorld * _ui.Canvas.WorldToScreen;
            // Batches are in ascending order of VertexStart, so the last one starting at or before
            // this vertex contains it.
            var batch = list.Batches.Last(x => x.VertexStart <= at);
            for (var i = 0; i < g.Mesh.Vertices.Count; i++)
            {
                var placed = list.Vertices[at + i];
                Assert.True(Vector3.Distance(Vector3.Transform(g.Mesh.Vertices[i].Position, m), placed.Position) < 1e-3f, g.SceneObject.Name + " vertex " + i);
                Assert.Equal(g.Mesh.Vertices[i].Color with { A = (byte)MathF.Round(g.Mesh.Vertices[i].Color.A * alpha) }, placed.Color);
            }
            // Indices are relative to the batch's first vertex. For a graphic at vertex 12 in a
            // batch starting at 8, mesh index 2 is stored as 12 - 8 + 2 = 6.
            for (var i = 0; i < g.Mesh.Indices.Count; i++) Assert.Equal(at - batch.VertexStart + g.Mesh.Indices[i], list.Indices[indexAt + i]);
            at += g.Mesh.Vertices.Count;
            indexAt += g.Mesh.Indices.Count;
        }
        // Equal totals rule out leftovers from a longer earlier build lying beyond the last
        // graphic.
        Assert.Equal((at, indexAt), (list.Vertices.Count, list.Indices.Count));
    }

    [Fact]
    public void NothingIsRebuiltOrBatchedWhenNothingChanged()
    {
        var img = _ui.Add<Image>("img", new Vector2(10, 10));
        _ui.Step();
        Assert.Equal((1, 1), (_ui.UI.LastRebuildCount, _ui.UI.LastBatchCount));
        _ui.Step();
        // Both counters describe the latest step alone and drop to zero when it had nothing to do.
        Assert.Equal((0, 0), (_ui.UI.LastRebuildCount, _ui.UI.LastBatchCount));
        img.Color = new Color(0, 0, 1, 1);
        _ui.Step();
        Assert.Equal((1, 1), (_ui.UI.LastRebuildCount, _ui.UI.LastBatchCount));
        Assert.Equal(new Color32(0, 0, 255, 255), _ui.UI.DrawLists[0].Vertices[0].Color);
        img.Rect.AnchoredPosition = new Vector2(50, 0);
        _ui.Step();
        // Moving leaves the mesh untouched, as it is in local units. Only the list, which holds
        // screen positions, is built again.
        Assert.Equal((0, 1), (_ui.UI.LastRebuildCount, _ui.UI.LastBatchCount));
        // The screen centre is 400, half the width is 5 and the move is 50, so the left edge lies
        // at 445.
        Assert.Equal(400 - 5 + 50, _ui.UI.DrawLists[0].Vertices[0].Position.X, 3);
    }

    [Fact]
    public void ClippingAndGroupOpacityApplyToTheSubtree()
    {
        var viewport = _ui.Element("viewport", size: new Vector2(100, 100));
        viewport.SceneObject.AddComponent<RectClip>();
        var group = viewport.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var inside = _ui.Add<Image>("inside", new Vector2(20, 20), parent: viewport);
        var outside = _ui.Add<Image>("outside", new Vector2(20, 20), new Vector2(300, 0), viewport);
        var free = _ui.Add<Image>("free", new Vector2(20, 20));
        _ui.Step();
        var batches = _ui.UI.DrawLists[0].Batches;
        Assert.Equal(2, batches.Count);
        // The 100 x 100 viewport is centred on the screen point (400, 300), so its clip reaches 50
        // to each side.
        Assert.Equal(Rect.FromMinMax(350, 250, 450, 350), batches[0].Clip);
        // Four vertices mean that "outside", which spans 290 to 310 from the viewport's centre
        // while the clip ends at 50, was left out entirely.
        Assert.Equal(4, batches[0].VertexCount);
        Assert.Null(batches[1].Clip);
        var vertices = _ui.UI.DrawLists[0].Vertices;
        Assert.Equal(128, vertices[0].Color.A);
        Assert.Equal(255, vertices[4].Color.A);
        // This is the screen point at the centre of "outside": what is clipped away cannot be hit
        // either.
        Assert.Empty(_ui.UI.Raycast(new Vector2(700, 300)));
        _ = (inside, outside, free);
    }

    [Fact]
    public void ImageKindsBuildTheirMeshes()
    {
        var texture = new Texture(32, 32);
        var sprite = Sprite.FromTexture(texture, border: new Vector4(8, 8, 8, 8));
        var image = _ui.Add<Image>("img", new Vector2(100, 60));
        image.Sprite = sprite;
        _ui.Step();
        Assert.Equal(4, image.Mesh.Vertices.Count);
        image.Kind = ImageKind.Sliced;
        _ui.Step();
        // Each of the nine slices has its own four vertices, with none shared between neighbours.
        Assert.Equal(9 * 4, image.Mesh.Vertices.Count);
        // The lower-left corner slice keeps the border's size and texture coordinates.
        Assert.Equal(new Vector3(-42, -22, 0), image.Mesh.Vertices[2].Position);
        // Vertex 2 is the slice's upper-right corner, 8 in from (-50, -30), and 8 / 32 of the
        // texture is 0.25.
        Assert.Equal(new Vector2(0.25f, 0.25f), image.Mesh.Vertices[2].Uv0);
        image.Kind = ImageKind.Tiled;
        _ui.Step();
        // Tiles of 32 cover 100 x 60 in 4 columns and 2 rows, the last of each cut short.
        Assert.Equal(4 * 2 * 4, image.Mesh.Vertices.Count);
        image.Kind = ImageKind.Filled;
        image.FillAmount = 0.25f;
        _ui.Step();
        // A quarter fill keeps the left 25 units and cuts the texture at the same fraction, so the
        // picture is cropped, not squeezed.
        Assert.Equal(-50f + 25f, image.Mesh.Vertices.Max(v => v.Position.X), 3);
        Assert.Equal(0.25f, image.Mesh.Vertices.Max(v => v.Uv0.X), 3);
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.5f;
        _ui.Step();
        // Half a turn clockwise from the top covers the right half.
        Assert.All(image.Mesh.Vertices, v => Assert.True(v.Position.X >= -0.001f));
        var overrideSprite = Sprite.FromTexture(new Texture(8, 8));
        image.OverrideSprite = overrideSprite;
        // The override applies to the texture immediately, before any step, and leaves the
        // assigned sprite in place.
        Assert.Same(overrideSprite.Texture, image.MainTexture);
        Assert.Same(sprite, image.Sprite);
    }

    /// <summary>
    /// Logs how many vertices it was handed and then adds one, so the next effect's count shows
    /// whether it received this one's output. No indices are added, so the extra vertices draw
    /// nothing.
    /// </summary>
    private sealed class Recorder : MeshEffect
    {
        public string Label = "";
        /// <summary>
        /// A test gives its recorders the same list, which is how their relative order becomes
        /// visible.
        /// </summary>
        public List<string> Log = new();

        public override void ModifyMesh(VertexHelper vertices)
        {
            Log.Add(Label + ":" + vertices.VertexCount);
            // The other branch reads back the last vertex, so it also proves that an earlier
            // effect's vertex can be fetched and not merely counted.
            if (Label == "first") vertices.AddVertex(default);
            else vertices.AddVertex(vertices.GetVertex(vertices.VertexCount - 1));
        }
    }
}
