/*
 * Drives the real host window with small UI scenes and judges the result by the colour of single
 * pixels. A test places elements on the fixture's canvas through Element or AddText, calls
 * DrawAndCapture, and compares chosen pixels with WindowFixture.Near, whose optional last argument
 * widens or narrows the tolerance. Scene positions and pixel reads both count from the bottom-left
 * corner, so the numbers given to Element can be used directly in GetPixel. Everything must be
 * configured before the capture, because the picture is a finished copy.
 */
using System.Numerics;
using Brume.Desktop.Tests.Support;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Desktop.Tests.Rendering;

/// <summary>The real renderer in a real window (under a virtual screen), read back pixel by pixel.</summary>
public sealed class WindowRenderingTests : IDisposable
{
    /// <summary>
    /// The colour expected wherever nothing was drawn. The "outside" checks rest on it, so it has
    /// to match what the window is cleared to.
    /// </summary>
    private static readonly Color32 Background = new(24, 28, 36, 255);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// window and Dispose closes it before elements can leak into the next.
    /// </summary>
    private readonly WindowFixture _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void AnImagesColourLandsWhereItsRectangleSays()
    {
        // Lower-left anchored: the rectangle covers x 40..140, y 30..90 from the bottom-left of the window.
        var image = Element("red", new Vector2(40, 30), new Vector2(100, 60)).SceneObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        var shot = _w.DrawAndCapture();
        Assert.Equal(WindowFixture.Width, shot.Width);
        var red = new Color32(255, 0, 0, 255);
        // The points lie one or two pixels inside the edges 40..140 and 30..90, and the outside
        // points two pixels beyond them. A shift or a wrong size of a few pixels fails, while
        // rounding on the edge itself is not tested.
        foreach (var (x, y) in new[] { (41, 31), (90, 60), (138, 88) }) Assert.True(WindowFixture.Near(red, shot.GetPixel(x, y)), "inside at " + x + "," + y + ": " + shot.GetPixel(x, y));
        foreach (var (x, y) in new[] { (38, 60), (142, 60), (90, 28), (90, 92) }) Assert.True(WindowFixture.Near(Background, shot.GetPixel(x, y)), "outside at " + x + "," + y + ": " + shot.GetPixel(x, y));
    }

    [Fact]
    public void AClippedChildDrawsNothingOutsideItsViewport()
    {
        var viewport = Element("viewport", new Vector2(100, 80), new Vector2(80, 60));
        viewport.SceneObject.AddComponent<RectClip>();
        // Built by hand rather than by Element, since it must hang under the viewport and not
        // under the canvas. At 300 by 300 it is far larger than the 80 by 60 viewport, so the clip
        // has something to cut off.
        var content = new SceneObject("content").AddComponent<UIRect>();
        content.SetParent(viewport, keepWorldPosition: false);
        content.SizeDelta = new Vector2(300, 300);
        content.SceneObject.AddComponent<Image>().Color = new Color(0, 1, 0, 1);
        var shot = _w.DrawAndCapture();
        var green = new Color32(0, 255, 0, 255);
        Assert.True(WindowFixture.Near(green, shot.GetPixel(101, 81)));
        Assert.True(WindowFixture.Near(green, shot.GetPixel(178, 138)));
        // The viewport covers x 100..180 and y 80..140. The first four points sit two pixels
        // beyond each side, the last two far away from it.
        foreach (var (x, y) in new[] { (98, 100), (182, 100), (140, 78), (140, 142), (10, 10), (300, 220) })
            Assert.True(WindowFixture.Near(Background, shot.GetPixel(x, y)), "outside the viewport at " + x + "," + y + ": " + shot.GetPixel(x, y));
    }

    [Fact]
    public void TheOutlinesAndTheFrameInfoReachTheWindowThroughTheDrawList()
    {
        // The handler has to be attached before the capture, as it adds its line while the frame
        // is being drawn.
        SceneOverlay.Of(_w.Host.Engine).Drawing += o => o.DrawLine(new Vector2(20, 40), new Vector2(300, 40), Color.Red);
        _w.Host.ShowFrameInfo = true;
        var shot = _w.DrawAndCapture();

        var red = new Color32(255, 0, 0, 255);
        // The tolerance of 60 leaves room for a line pixel partly blended with the background;
        // four pixels higher the plain background must already be back.
        Assert.True(WindowFixture.Near(red, shot.GetPixel(160, 40), 60), "the line at 160,40: " + shot.GetPixel(160, 40));
        Assert.True(WindowFixture.Near(Background, shot.GetPixel(160, 44)), "beside the line: " + shot.GetPixel(160, 44));
        // The frame info's light glyphs in the bottom-left corner, above the margin.
        var ink = 0;
        // Counts bright pixels in a band one font size high, starting at the margin. The
        // background's red is 24, far below the threshold of 150, so empty pixels add nothing.
        for (var y = FrameInfo.Margin; y < FrameInfo.Margin + FrameInfo.FontSize; y++)
        {
            for (var x = FrameInfo.Margin; x < 200; x++)
            {
                if (shot.GetPixel(x, y).R > 150) ink++;
            }
        }
        Assert.True(ink > 100, "ink in the corner: " + ink);
        Assert.True(WindowFixture.Near(Background, shot.GetPixel(6, 6)), "below the margin: " + shot.GetPixel(6, 6));
    }

    [Fact]
    public void ChineseTextDrawsGlyphsThroughFallback()
    {
        var zhong = AddText("zhong", new Vector2(20, 100), "中");
        var wen = AddText("wen", new Vector2(160, 100), "文");
        var shot = _w.DrawAndCapture();
        // Both boxes are read from their own lower-left corner, so equal indexes in the two masks
        // mean equal places within the box and can be compared pairwise.
        var a = Mask(shot, 20, 100);
        var b = Mask(shot, 160, 100);
        var inkA = a.Count(x => x);
        var inkB = b.Count(x => x);
        Assert.True(inkA > 200 && inkB > 200, "ink " + inkA + " and " + inkB);
        // A missing-glyph box would look the same for both characters.
        var differing = a.Zip(b).Count(p => p.First != p.Second);
        Assert.True(differing > 150, "the two characters drew alike (" + differing + " pixels differ)");
        // The default Latin font lacks the characters: an installed CJK face stood in.
        Assert.False(zhong.Font.Face.HasGlyph('中'));
        // Needs a font with Chinese glyphs installed on the machine that runs the tests.
        Assert.True(SystemFonts.ForCharacter('中')!.HasGlyph('中'));
        // The component's font is unchanged and still lacks the glyph although ink appeared, so
        // the replacement happens below the Text component.
        Assert.Same(zhong.Font, wen.Font);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACustomShaderReceivesEveryChannelTheCanvasKeeps(bool channelsOn)
    {
        // The fragment inputs must carry the names that the default vertex source writes, or the
        // two stages will not link. Registering comes before Shader.Find, which looks the shader
        // up by this name.
        ShaderLibrary.Register(new Shader("Test/Channels", ShaderLibrary.DefaultVertexSource, """
            #version 330
            in vec2 v_uv1;
            in vec2 v_uv2;
            in vec2 v_uv3;
            in vec3 v_normal;
            in vec4 v_tangent;
            in vec2 v_position;
            out vec4 fragColor;
            void main()
            {
                // Left half shows uv1.x, uv2.y, uv3.x; right half normal.z, tangent.z, tangent.w.
                if (v_position.x < 160.0) fragColor = vec4(v_uv1.x, v_uv2.y, v_uv3.x, 1.0);
                else fragColor = vec4(v_normal.z, v_tangent.z, v_tangent.w, 1.0);
            }
            """));
        _w.Canvas.AdditionalShaderChannels = channelsOn
            ? ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3 | ShaderChannels.Normal | ShaderChannels.Tangent
            : ShaderChannels.None;
        var o = Element("quad", new Vector2(0, 0), new Vector2(320, 240)).SceneObject;
        var image = o.AddComponent<Image>();
        image.Material = new Material(Shader.Find("Test/Channels")!);
        // Added in both cases, so the values are written even when the canvas keeps no extra
        // channels; black in that case then shows that the canvas dropped them.
        o.AddComponent<ChannelWriter>();
        var shot = _w.DrawAndCapture();
        // One sample in the middle of each half, 80 pixels away from the dividing line at 160.
        var left = shot.GetPixel(80, 120);
        var right = shot.GetPixel(240, 120);
        if (channelsOn)
        {
            // Channel values times 255: 0.25 gives 63.75, read as 64; 0.5 gives 127.5, read as
            // 128; 0.75 gives 191.25, read as 191. On the right, 1, 0.2 and 0.8 give 255, 51 and
            // 204.
            Assert.True(WindowFixture.Near(new Color32(64, 128, 191, 255), left, 2), "uv1, uv2, uv3: " + left);
            Assert.True(WindowFixture.Near(new Color32(255, 51, 204, 255), right, 2), "normal, tangent: " + right);
        }
        else
        {
            // Black also differs from Background (24, 28, 36), so the check fails if the quad was
            // not drawn at all.
            Assert.True(WindowFixture.Near(new Color32(0, 0, 0, 255), left, 1), "dropped channels read zero: " + left);
            Assert.True(WindowFixture.Near(new Color32(0, 0, 0, 255), right, 1), "dropped channels read zero: " + right);
        }
    }

    [Fact]
    public void TheCanvasFollowsAResizedWindow()
    {
        var full = Element("full", Vector2.Zero, Vector2.Zero);
        // Element pins both anchors to the corner. Moving the upper one to (1, 1) with a zero size
        // makes the rectangle span the whole canvas, whatever its size.
        full.AnchorMax = Vector2.One;
        full.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 1, 1);
        Raylib_cs.Raylib.SetWindowSize(400, 300);
        // Gives the host a frame at the new size before the one that is captured.
        _w.Host.RunFrame(1f / 60f);
        var shot = _w.DrawAndCapture();
        Assert.Equal(400, shot.Width);
        // This point lies outside the 320 by 240 area, so it is blue only if the canvas grew with
        // the window.
        Assert.True(WindowFixture.Near(new Color32(0, 0, 255, 255), shot.GetPixel(395, 295)), shot.GetPixel(395, 295).ToString());
    }

    private UIRect Element(string name, Vector2 lowerLeft, Vector2 size)
    {
        // With both anchors and the pivot at zero, SizeDelta is the plain size and
        // AnchoredPosition the distance of the lower-left corner from that of the canvas. Tests
        // that work with pixel numbers depend on this.
        var r = new SceneObject(name).AddComponent<UIRect>();
        r.SetParent(_w.CanvasObject.Transform, keepWorldPosition: false);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = size;
        r.AnchoredPosition = lowerLeft;
        return r;
    }

    private Text AddText(string name, Vector2 lowerLeft, string value)
    {
        // The 100 by 100 box is the same size as the area Mask reads; change one and the other
        // must follow.
        var text = Element(name, lowerLeft, new Vector2(100, 100)).SceneObject.AddComponent<Text>();
        text.FontSize = 80;
        text.Value = value;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    private static bool[] Mask(RgbImage shot, int x0, int y0)
    {
        // Row by row from the bottom: the pixel 3 to the right and 2 up is at index 203. Red above
        // 128 counts as ink, which works for light text on the dark background.
        var mask = new bool[100 * 100];
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 100; x++)
            {
                var p = shot.GetPixel(x0 + x, y0 + y);
                mask[y * 100 + x] = p.R > 128;
            }
        }
        return mask;
    }

    /// <summary>Writes known values into the channels beyond uv0, as an outline effect would.</summary>
    private sealed class ChannelWriter : MeshEffect
    {
        public override void ModifyMesh(VertexHelper vertices)
        {
            // All vertices get the same values, so interpolation leaves them constant over the
            // quad and a single sample per half is enough.
            for (var i = 0; i < vertices.VertexCount; i++)
            {
                var v = vertices.GetVertex(i);
                v.Uv1 = new Vector2(0.25f, 0);
                v.Uv2 = new Vector2(0, 0.5f);
                v.Uv3 = new Vector2(0.75f, 0);
                v.Normal = new Vector3(0, 0, 1f);
                v.Tangent = new Vector4(0, 0, 0.2f, 0.8f);
                vertices.SetVertex(i, v);
            }
        }
    }
}
