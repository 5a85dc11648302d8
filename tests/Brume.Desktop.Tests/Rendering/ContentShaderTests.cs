/*
 * Draws UI with the sample's circle mask and outline shaders in a real window and checks pixels of
 * the captured frame. Both tests build their objects under the fixture's canvas, capture with
 * DrawAndCapture and end by requiring that no error was logged. Cover supplies the black sheet
 * that the mask cuts open; GrowQuads widens the glyph quads and fills the vertex channels for the
 * outline shader.
 */
using System.Numerics;
using Brume.Desktop.Tests.Support;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Desktop.Tests.Rendering;

/// <summary>The sample's shaders, found by name in its shaders folder, drawn with material properties.</summary>
public sealed class ContentShaderTests : IDisposable
{
    private static readonly Color32 Background = new(24, 28, 36, 255);
    private readonly WindowFixture _w = new();
    private readonly LogCapture _log = EngineLog.Capture();

    public ContentShaderTests()
    {
        // Field initialisers run before this body, so the window is open and the log is being
        // captured by now. Shader.Find in the tests depends on this call.
        SampleShaders.Use();
    }

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void TheCircleMaskMaterialLeavesItsCircleClear()
    {
        var cover = Cover();
        var material = new Material(Shader.Find("Brume/UICircleMask") ?? throw new InvalidOperationException("no shader Brume/UICircleMask"));
        // Centre and radius are in pixels here: (130, 120) is 30 from the centre and clear, (150,
        // 120) is 50 away, past the radius of 40, and covered.
        material.SetVector("_Center", new Vector4(100, 120, 0, 0));
        material.SetFloat("_Radius", 40);
        cover.Material = material;
        var shot = _w.DrawAndCapture();
        Assert.True(WindowFixture.Near(Background, shot.GetPixel(100, 120)), "the centre is clear: " + shot.GetPixel(100, 120));
        Assert.True(WindowFixture.Near(Background, shot.GetPixel(130, 120)), "inside the radius is clear");
        Assert.True(WindowFixture.Near(new Color32(0, 0, 0, 255), shot.GetPixel(150, 120)), "outside is covered: " + shot.GetPixel(150, 120));
        Assert.True(WindowFixture.Near(new Color32(0, 0, 0, 255), shot.GetPixel(300, 200)));
        material.SetFloat("_Radius", 0.01f);
        // The material changed after it had been drawn, so the cover is marked dirty before the
        // second capture. The centre pixel must now turn from clear to black.
        cover.SetMaterialDirty();
        shot = _w.DrawAndCapture();
        Assert.True(WindowFixture.Near(new Color32(0, 0, 0, 255), shot.GetPixel(100, 120)), "a closed circle covers its centre");
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void TheOutlineShaderDrawsTheOutlineColourAroundAGlyph()
    {
        var text = new SceneObject("text").AddComponent<Text>();
        text.Rect.SetParent(_w.CanvasObject.Transform, keepWorldPosition: false);
        text.Rect.SizeDelta = new Vector2(200, 200);
        text.FontSize = 120;
        // A single upright stroke, centred, so the middle row crosses white once with outline on
        // both sides.
        text.Value = "I";
        text.Alignment = TextAnchor.MiddleCenter;
        text.Material = new Material(Shader.Find("Vellix/ZR_UI_NewOutline") ?? throw new InvalidOperationException("no outline shader"));
        text.SceneObject.AddComponent<GrowQuads>();
        // These are the channels that GrowQuads fills: Uv1, Uv2, Uv3, the normal and the tangent.
        // Keep the two in step.
        _w.Canvas.AdditionalShaderChannels = ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3 | ShaderChannels.Normal | ShaderChannels.Tangent;
        var shot = _w.DrawAndCapture();
        var centre = shot.GetPixel(160, 120);
        Assert.True(WindowFixture.Near(new Color32(255, 255, 255, 255), centre, 8), "the glyph keeps its colour: " + centre);
        // An outline of 4 on each side gives about 8 red pixels, and the range below leaves room
        // for smoothing. Blended edge pixels pass neither threshold and are not counted.
        var red = 0;
        var white = 0;
        for (var x = 100; x < 220; x++)
        {
            var p = shot.GetPixel(x, 120);
            if (p.R > 200 && p.G < 60 && p.B < 60) red++;
            if (p.R > 200 && p.G > 200 && p.B > 200) white++;
        }
        // Along the middle row: white stroke with a red band of about the outline width on each side.
        Assert.InRange(red, 4, 16);
        Assert.True(white > 5, "white " + white);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    private Image Cover()
    {
        var r = new SceneObject("cover").AddComponent<UIRect>();
        r.SetParent(_w.CanvasObject.Transform, keepWorldPosition: false);
        // Anchors from zero to one with no extra size stretch the rectangle over the whole canvas.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        var image = r.SceneObject.AddComponent<Image>();
        // Opaque black, so a covered pixel differs from the window's background.
        image.Color = new Color(0, 0, 0, 1);
        return image;
    }

    /// <summary>Enlarges every glyph quad by a width with matching texture coordinates and writes the outline channels.</summary>
    private sealed class GrowQuads : MeshEffect
    {
        /// <summary>
        /// Serves both as the distance each side moves outwards and as the width handed to the
        /// shader in the normal's Z.
        /// </summary>
        private const float Width = 4f;

        public override void ModifyMesh(VertexHelper vertices)
        {
            // Four vertices make a quad; an incomplete group at the end is left alone.
            for (var q = 0; q + 3 < vertices.VertexCount; q += 4)
            {
                var ll = vertices.GetVertex(q);
                // Vertices 0 and 2 are taken as opposite corners, lower left and upper right.
                var ur = vertices.GetVertex(q + 2);
                var size = new Vector2(ur.Position.X - ll.Position.X, ur.Position.Y - ll.Position.Y);
                // An empty quad has nothing to outline and would make the division below divide by
                // zero.
                if (size.X <= 0 || size.Y <= 0) continue;
                // Texture distance per unit of position, so that the glyph keeps its scale when
                // the quad grows. If 40 units span 0.1, one unit is 0.0025 and a shift of 4 moves
                // the coordinate by 0.01.
                var uvPerUnit = (ur.Uv0 - ll.Uv0) / size;
                for (var k = 0; k < 4; k++)
                {
                    var v = vertices.GetVertex(q + k);
                    // Vertices beyond the lower left corner move out by Width, the others move
                    // back by it, so a quad 40 wide becomes 48.
                    var dx = v.Position.X > ll.Position.X ? Width : -Width;
                    var dy = v.Position.Y > ll.Position.Y ? Width : -Width;
                    // Uv1 and Uv2 carry the glyph's texture bounds from before the growth, the
                    // same for all four vertices.
                    v.Uv1 = ll.Uv0;
                    v.Uv2 = ur.Uv0;
                    v.Position += new Vector3(dx, dy, 0);
                    v.Uv0 += new Vector2(dx, dy) * uvPerUnit;
                    v.Normal = new Vector3(0, 0, Width);
                    // The test counts red pixels as the outline drawn with these values, so
                    // another outline colour would need other thresholds there.
                    v.Tangent = new Vector4(0, 0, 0, 1);
                    v.Uv3 = new Vector2(1, 0);
                    vertices.SetVertex(q + k, v);
                }
            }
        }
    }
}
