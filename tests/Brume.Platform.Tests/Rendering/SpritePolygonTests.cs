/*
 * Checks the polygon that SpritePolygon.Trace lays around the visible texels of a texture. Draw
 * paints a shape by rule, Trace returns outline points and triangle indices measured in texels
 * from the corner of the given rect, and the tests hold these against the pixels with TriangleArea
 * and Covered. A null result means that the sprite keeps its plain rectangle. One further test
 * passes a traced polygon to Sprite.SetPolygon and checks its conversion to units and texture
 * coordinates.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;

namespace Brume.Platform.Tests.Rendering;

public sealed class SpritePolygonTests
{
    /// <summary>Small alpha fixtures drawn by rule: the texel (x, y) is visible where the rule says so.</summary>
    public static TheoryData<string> Shapes => new() { "disc", "figure", "two blobs", "faint ring", "diagonal", "single texel" };

    /// <summary>
    /// The centre is fixed at index 31.5, the middle of a 64 texel side, so the shapes are centred
    /// just for the default size. An unknown shape name falls to the last arm and gives the single
    /// texel (40, 9). Texels outside the rule keep the value a new texture has.
    /// </summary>
    private static Texture Draw(string shape, int size = 64)
    {
        var t = new Texture(size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - 31.5f;
                var dy = y - 31.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var visible = shape switch
                {
                    "disc" => r < 24,
                    // A head over wide shoulders over two legs with a gap between them.
                    "figure" => (y > 44 && y < 58 && MathF.Abs(dx) < 7) || (y > 20 && y <= 44 && MathF.Abs(dx) < 20) || (y > 2 && y <= 20 && MathF.Abs(dx) is > 4 and < 14),
                    // Two blobs with empty rows between them.
                    "two blobs" => (y is > 4 and < 20 && x is > 4 and < 20) || (y is > 40 and < 60 && x is > 30 and < 60),
                    "faint ring" => r is > 20 and < 22,
                    "diagonal" => MathF.Abs(x - y) < 3,
                    _ => x == 40 && y == 9,
                };
                // Visible texels of the ring are barely so: alpha 1 must count.
                if (visible) t.SetPixel(x, y, new Color32(200, 100, 50, shape == "faint ring" ? (byte)1 : (byte)255));
            }
        }
        return t;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ThePolygonKeepsEveryVisibleTexelWithFewVerticesAndLessArea(string shape)
    {
        var texture = Draw(shape);
        var traced = SpritePolygon.Trace(texture, new Rect(0, 0, 64, 64));
        Assert.NotNull(traced);
        var (points, triangles) = traced.Value;

        // The upper limit is two points at each of the MaxBands + 1 borders that MaxBands stacked
        // bands have.
        Assert.InRange(points.Length, 4, 2 * (SpritePolygon.MaxBands + 1));
        Assert.Equal(0, triangles.Length % 3);
        Assert.All(points, p => Assert.True(p.X >= 0 && p.X <= 64 && p.Y >= 0 && p.Y <= 64, "inside the rect: " + p));
        // The triangles tile the outline: no overlap, no gap.
        var triangleArea = 0f;
        // TriangleArea is unsigned, so a triangle with reversed winding adds to the sum instead of
        // cancelling another one.
        for (var i = 0; i < triangles.Length; i += 3) triangleArea += TriangleArea(points[triangles[i]], points[triangles[i + 1]], points[triangles[i + 2]]);
        var area = SpritePolygon.Area(points);
        Assert.Equal(area, triangleArea, 2);
        Assert.True(area <= SpritePolygon.MaxAreaShare * 64 * 64, "area " + area);

        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Transparent texels are skipped: the polygon may cover them, and the area limit
                // above bounds how much.
                if (texture.GetPixel(x, y).A == 0) continue;
                // All four corners of a visible texel are covered, so the whole texel is.
                foreach (var corner in new[] { new Vector2(x, y), new Vector2(x + 1, y), new Vector2(x, y + 1), new Vector2(x + 1, y + 1) })
                {
                    Assert.True(Covered(points, triangles, corner), shape + ": texel (" + x + ", " + y + ") is cut at " + corner);
                }
            }
        }
    }

    [Fact]
    public void ASpriteInPartOfATextureIsTracedInItsOwnTexels()
    {
        var texture = Draw("disc", 64);
        // The right half of the disc: texels 32 to 63; the disc reaches x 55 there.
        var (points, _) = SpritePolygon.Trace(texture, new Rect(32, 0, 32, 64))!.Value;
        // Points count from the rect's corner, not the texture's. Texel 55 is the last in the disc
        // (dx 23.5, dy 0.5, r about 23.5), its right edge is 56, and 56 - 32 = 24. Vertically the
        // disc fills texels 8 to 55, hence 8 and 56.
        Assert.Equal(0f, points.Min(p => p.X));
        Assert.Equal(24f, points.Max(p => p.X));
        Assert.Equal(8f, points.Min(p => p.Y));
        Assert.Equal(56f, points.Max(p => p.Y));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("full")]
    [InlineData("square frame")]
    public void AnImageThatAPolygonWouldNotShrinkKeepsItsRectangle(string shape)
    {
        var t = new Texture(32, 32);
        if (shape == "full") t.Fill(new Color32(1, 2, 3, 255));
        // Rows 0 and 31 are set over the full width, so visible texels touch the four corners of
        // the rect and an outline around them has nothing to cut off.
        if (shape == "square frame")
        {
            for (var i = 0; i < 32; i++)
            {
                t.SetPixel(i, 0, new Color32(0, 0, 0, 255));
                t.SetPixel(i, 31, new Color32(0, 0, 0, 255));
            }
        }
        Assert.Null(SpritePolygon.Trace(t, new Rect(0, 0, 32, 32)));
    }

    [Fact]
    public void ATracedPolygonBecomesTheSpriteMeshInUnitsAroundThePivot()
    {
        var texture = Draw("disc");
        var (points, triangles) = SpritePolygon.Trace(texture, new Rect(0, 0, 64, 64))!.Value;
        var sprite = new Sprite(texture, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), pixelsPerUnit: 32);
        sprite.SetPolygon(points, triangles);
        Assert.Equal(points.Length, sprite.Vertices.Length);
        // The pivot (0.5, 0.5) lies at texel (32, 32). A point at x = 56 becomes (56 - 32) / 32 =
        // 0.75 units, and its texture coordinate is 56 / 64 = 0.875.
        Assert.Equal((points[0] - new Vector2(32, 32)) / 32f, sprite.Vertices[0]);
        Assert.Equal(points[0] / 64f, sprite.Uvs[0]);
        // The bounds stay the sprite's rectangle, so the polygon keeps its place when stretched onto an image.
        Assert.Equal((Vector2.Zero, new Vector2(2, 2)), sprite.Bounds);
    }

    /// <summary>
    /// Half the absolute cross product of two edges: (0, 0), (4, 0), (0, 3) gives 4 * 3 / 2 = 6.
    /// </summary>
    private static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;

    /// <summary>
    /// Splits each triangle at p into three parts. Inside or on an edge the parts add up to the
    /// whole; outside they exceed it. For (0, 0), (4, 0), (0, 3) with area 6, the point (2, 1)
    /// gives 1 + 3 + 2 = 6, while (4, 3) gives 18.
    /// </summary>
    private static bool Covered(Vector2[] points, ushort[] triangles, Vector2 p)
    {
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var a = points[triangles[i]];
            var b = points[triangles[i + 1]];
            var c = points[triangles[i + 2]];
            var whole = TriangleArea(a, b, c);
            // A flat triangle must be skipped: for a point anywhere on its line the parts are zero
            // too, and it would count as covered.
            if (whole <= 0) continue;
            var parts = TriangleArea(p, b, c) + TriangleArea(a, p, c) + TriangleArea(a, b, p);
            // The tolerance keeps corners that lie exactly on an edge from failing through float
            // rounding.
            if (parts <= whole + 1e-3f) return true;
        }
        return false;
    }
}
