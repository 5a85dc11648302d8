using System.Numerics;
using Brume.Desktop.Tests.Support;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Desktop.Tests.Rendering;

/// <summary>The UI effects drawn in a real window with the sample's shaders, read back pixel by pixel.</summary>
public sealed class EffectWindowTests : IDisposable
{
    private static readonly Color32 Background = new(24, 28, 36, 255);
    private readonly WindowFixture _w = new();
    private readonly LogCapture _log = EngineLog.Capture();

    public EffectWindowTests()
    {
        SampleShaders.Use();
    }

    public void Dispose()
    {
        _log.Dispose();
        _w.Dispose();
    }

    private T Add<T>(string name, Vector2 size, Vector2 position = default) where T : Component, new()
    {
        var r = new SceneObject(name).AddComponent<UIRect>();
        r.SetParent(_w.CanvasObject.Transform, keepWorldPosition: false);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r.SceneObject.AddComponent<T>();
    }

    [Fact]
    public void TheOutlineColourSurroundsAGlyphAndStaysOutOfIt()
    {
        var text = Add<Text>("name", new Vector2(200, 200));
        text.FontSize = 120;
        text.Value = "I";
        text.Alignment = TextAnchor.MiddleCenter;
        var outline = text.SceneObject.AddComponent<ZROutline>();
        outline.OutlineColor = new Color(1, 0, 0, 1);
        outline.OutlineWidth = 4;
        text.SetVerticesDirty();
        var shot = _w.DrawAndCapture();

        // Along the middle row: the white stroke with a red band on each side and nothing red inside it.
        var row = Enumerable.Range(100, 120).Select(x => shot.GetPixel(x, 120)).ToArray();
        bool IsRed((byte R, byte G, byte B) p) => p.R > 200 && p.G < 60 && p.B < 60;
        bool IsWhite((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;
        var firstWhite = Array.FindIndex(row, IsWhite);
        var lastWhite = Array.FindLastIndex(row, IsWhite);
        Assert.True(firstWhite > 0 && lastWhite > firstWhite, "the glyph is drawn");
        Assert.Contains(row.Take(firstWhite), IsRed);
        Assert.Contains(row.Skip(lastWhite + 1), IsRed);
        Assert.DoesNotContain(row.Skip(firstWhite).Take(lastWhite - firstWhite + 1), IsRed);
        Assert.InRange(row.Count(IsRed), 4, 16);
        Assert.True(WindowFixture.Near(Background, shot.GetPixel(30, 30)), "far from the glyph nothing is drawn");
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ACircleImageLeavesItsCornersTransparent()
    {
        var image = Add<CircleImage>("avatar", new Vector2(100, 100));
        image.Color = new Color(1, 1, 1, 1);
        var shot = _w.DrawAndCapture();
        // Centred at (160, 120) with radius 50.
        Assert.True(WindowFixture.Near(new Color32(255, 255, 255, 255), shot.GetPixel(160, 120)));
        Assert.True(WindowFixture.Near(new Color32(255, 255, 255, 255), shot.GetPixel(160 + 45, 120)));
        Assert.True(WindowFixture.Near(new Color32(255, 255, 255, 255), shot.GetPixel(160, 120 - 45)));
        foreach (var (x, y) in new[] { (112, 72), (208, 72), (112, 168), (208, 168), (120, 80) })
        {
            Assert.True(WindowFixture.Near(Background, shot.GetPixel(x, y)), "corner (" + x + ", " + y + ") " + shot.GetPixel(x, y));
        }
    }

    [Fact]
    public void TheCircleMaskLeavesItsTargetClearAndCoversTheCorners()
    {
        var button = Add<Image>("button", new Vector2(40, 40), new Vector2(-60, 20));
        button.Color = new Color(0, 1, 0, 1);
        var cover = Add<Image>("mask", new Vector2(WindowFixture.Width, WindowFixture.Height));
        cover.Color = new Color(0, 0, 0, 1);
        cover.Material = new Material(Shader.Find("Brume/UICircleMask") ?? throw new InvalidOperationException("no circle mask shader"));
        var mask = cover.SceneObject.AddComponent<UICircleMask>();
        mask.Canvas = _w.Canvas;
        _w.DrawAndCapture();
        mask.showCircle(button.Rect, 6f, 0f, 0f);
        var shot = _w.DrawAndCapture();

        // The button's centre is at (100, 140); the circle's radius is half its diagonal plus 6, about 34.
        Assert.True(WindowFixture.Near(new Color32(0, 255, 0, 255), shot.GetPixel(100, 140)), "the button shows: " + shot.GetPixel(100, 140));
        Assert.True(WindowFixture.Near(new Color32(0, 255, 0, 255), shot.GetPixel(118, 158)), "its corners show too");
        Assert.True(WindowFixture.Near(Background, shot.GetPixel(100, 170)), "inside the circle past the button is clear");
        Assert.True(WindowFixture.Near(new Color32(0, 0, 0, 255), shot.GetPixel(100, 180)), "outside the circle is covered");
        Assert.True(WindowFixture.Near(new Color32(0, 0, 0, 255), shot.GetPixel(5, 5)));
        Assert.True(WindowFixture.Near(new Color32(0, 0, 0, 255), shot.GetPixel(315, 235)));

        mask.ClearCircle();
        shot = _w.DrawAndCapture();
        Assert.True(WindowFixture.Near(new Color32(0, 0, 0, 255), shot.GetPixel(100, 140)), "a closed circle covers the button");
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AMaskParentsCircleClipsWhatItsMaterialDraws()
    {
        // The clip material is shared by a renderer below the mask parent and by an image that shows it.
        var clip = new Material(Shader.Find("Brume/CircleClip") ?? throw new InvalidOperationException("no circle clip shader"));
        var holder = Add<UIRect>("mask", new Vector2(80, 200), new Vector2(40, 0));
        var effect = new SceneObject("effect");
        effect.Transform.SetParent(holder.Transform, keepWorldPosition: false);
        effect.AddComponent<SpriteRenderer>().SharedMaterial = clip;
        // The canvas takes its place on the screen in the first frame; the parent reads the screen when enabled.
        _w.DrawAndCapture();
        holder.SceneObject.AddComponent<CircleMaskShaderParent>();
        var shown = Add<Image>("shown", new Vector2(WindowFixture.Width, WindowFixture.Height));
        shown.Color = new Color(1, 1, 0, 1);
        shown.Material = clip;
        var shot = _w.DrawAndCapture();

        // The circle: centre (200, 120) on the screen, radius half the holder's width, 40.
        Assert.True(WindowFixture.Near(new Color32(255, 255, 0, 255), shot.GetPixel(200, 120)), "the centre is drawn: " + shot.GetPixel(200, 120));
        Assert.True(WindowFixture.Near(new Color32(255, 255, 0, 255), shot.GetPixel(200, 150)));
        Assert.True(WindowFixture.Near(Background, shot.GetPixel(200, 170)), "past the radius nothing is drawn, inside the holder too");
        Assert.True(WindowFixture.Near(Background, shot.GetPixel(20, 20)));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void APolygonImageDrawsOnlyItsTracedPolygonAndEveryVisibleTexel()
    {
        // A ring segment and a dot: a concave shape with empty space around it, 80 x 80 texels.
        var texture = new Texture(80, 80) { Smooth = false };
        for (var y = 0; y < 80; y++)
        {
            for (var x = 0; x < 80; x++)
            {
                var r = MathF.Sqrt((x - 40) * (x - 40) + (y - 20) * (y - 20));
                if ((r is > 30 and < 36 && y >= 20) || (x is >= 36 and < 44 && y is >= 24 and < 32)) texture.SetPixel(x, y, new Color32(255, 255, 255, 255));
            }
        }
        var sprite = Sprite.FromTexture(texture);
        var (points, triangles) = SpritePolygon.Trace(texture, new Rect(0, 0, 80, 80))!.Value;
        sprite.SetPolygon(points, triangles);

        // A shader that paints whatever geometry reaches it, so the drawn area shows the mesh itself.
        var solid = new Shader("Test/Solid", ShaderLibrary.DefaultVertexSource, """
            #version 330
            out vec4 fragColor;
            void main() { fragColor = vec4(1.0, 0.0, 1.0, 1.0); }
            """);
        var image = Add<Image>("art", new Vector2(80, 80));
        image.Sprite = sprite;
        image.Material = new Material(solid);
        image.SceneObject.AddComponent<PolygonImage>();
        var shot = _w.DrawAndCapture();

        // The image covers screen pixels 120 to 199 and 80 to 159: texel (x, y) is pixel (120 + x, 80 + y).
        var drawn = 0;
        for (var y = 0; y < 80; y++)
        {
            for (var x = 0; x < 80; x++)
            {
                var p = shot.GetPixel(120 + x, 80 + y);
                var painted = p.R > 200 && p.G < 60 && p.B > 200;
                if (texture.GetPixel(x, y).A > 0) Assert.True(painted, "visible texel (" + x + ", " + y + ") is drawn");
                if (!painted) continue;
                drawn++;
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                Assert.True(Inside(points, triangles, centre, 1f), "pixel (" + x + ", " + y + ") lies in the polygon");
            }
        }
        Assert.True(drawn < 80 * 80 * SpritePolygon.MaxAreaShare, "less than the rectangle is drawn: " + drawn);
        Assert.True(WindowFixture.Near(Background, shot.GetPixel(121, 150)), "the empty corner of the rectangle is not drawn");
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Whether a point lies in one of the triangles or within the margin of it, for rasterisation at the edges.</summary>
    private static bool Inside(Vector2[] points, ushort[] triangles, Vector2 p, float margin)
    {
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = points[triangles[i]];
            var b = points[triangles[i + 1]];
            var c = points[triangles[i + 2]];
            var whole = Area(a, b, c);
            if (whole <= 0) continue;
            // Outside by a distance d past one edge, the three parts exceed the whole by d times half that edge.
            var excess = Area(p, b, c) + Area(a, p, c) + Area(a, b, p) - whole;
            if (excess <= margin * 0.5f * (Vector2.Distance(a, b) + Vector2.Distance(b, c) + Vector2.Distance(c, a))) return true;
        }
        return false;

        static float Area(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
    }
}
