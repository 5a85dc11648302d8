/*
 * Checks ZROutline, which widens glyph triangles to make room for an outline and packs the
 * outline's width, colour and original texture bounds into spare vertex channels. The first tests
 * call ApplyOutline directly on a triangle stream, which it edits in place, and compare the result
 * with an untouched copy. The component test runs a whole text on a canvas to check the material,
 * the canvas's shader channels and the clean-up on destruction.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Effects;

[Collection(EngineCollection.Name)]
public sealed class ZROutlineTests
{
    /// <summary>
    /// The four channels differ so that a mix-up shows: red and green are expected in Uv3, blue and
    /// alpha in the last two parts of the tangent.
    /// </summary>
    private static readonly Color Red = new(1f, 0.25f, 0.5f, 0.75f);

    /// <summary>
    /// One glyph quad from (10, 20) to (30, 60) with texture coordinates u 0.1 to 0.3 and v 0.2 to 0.6: one texture
    /// unit of 0.01 per position unit on both axes. Mirroring flips u or v against the axis.
    /// </summary>
    private static List<UIVertex> Glyph(bool mirrorU = false, bool mirrorV = false)
    {
        var builder = new VertexHelper();
        // Mirroring swaps the two ends of an axis while the positions stay. With mirrorU the left
        // edge, x 10, carries u 0.3 and the right edge, x 30, carries 0.1.
        var uv = new Vector4(mirrorU ? 0.3f : 0.1f, mirrorV ? 0.6f : 0.2f, mirrorU ? 0.1f : 0.3f, mirrorV ? 0.2f : 0.6f);
        builder.AddQuad(new Vector4(10, 20, 30, 60), uv, new Color32(9, 8, 7, 255));
        var stream = new List<UIVertex>();
        builder.GetTriangleStream(stream);
        return stream;
    }

    /// <summary>
    /// All four combinations are needed because the sign of the texture step is settled separately
    /// for u and v.
    /// </summary>
    public static TheoryData<bool, bool> Mirrors => new() { { false, false }, { true, false }, { false, true }, { true, true } };

    [Theory]
    [MemberData(nameof(Mirrors))]
    public void AGlyphQuadGrowsOnAllSidesWithItsTextureInProportion(bool mirrorU, bool mirrorV)
    {
        var before = Glyph(mirrorU, mirrorV);
        var stream = Glyph(mirrorU, mirrorV);
        ZROutline.ApplyOutline(stream, 2f, Red);

        Assert.Equal(6, stream.Count);
        for (var i = 0; i < 6; i++)
        {
            var old = before[i];
            var v = stream[i];
            // The quad's centre is (20, 40), so each corner moves 2 units away from it. Corner
            // (10, 20) goes to (8, 18) and its coordinates go from (0.1, 0.2) to (0.08, 0.18);
            // with mirrorU, u goes from 0.3 to 0.32 instead.
            var dx = old.Position.X > 20 ? 2f : -2f;
            var dy = old.Position.Y > 40 ? 2f : -2f;
            Assert.Equal(old.Position + new Vector3(dx, dy, 0), v.Position);
            // The texture keeps 0.01 per unit past the glyph's edge, in the direction the texture runs.
            var expected = old.Uv0 + new Vector2(dx * (mirrorU ? -0.01f : 0.01f), dy * (mirrorV ? -0.01f : 0.01f));
            Assert.Equal(expected.X, v.Uv0.X, 5);
            Assert.Equal(expected.Y, v.Uv0.Y, 5);
            // Uv1 and Uv2 hold the lowest and highest corner of the texture rectangle before
            // growth, in that order even when the glyph is mirrored.
            Assert.Equal(new Vector2(0.1f, 0.2f), v.Uv1);
            Assert.Equal(new Vector2(0.3f, 0.6f), v.Uv2);
            Assert.Equal(new Vector3(0, 0, 2f), v.Normal);
            Assert.Equal(new Vector4(0, 0, 0.5f, 0.75f), v.Tangent);
            Assert.Equal(new Vector2(1f, 0.25f), v.Uv3);
            Assert.Equal(old.Color, v.Color);
        }
    }

    [Fact]
    public void AZeroWidthMovesNothingButStillWritesTheOutlineChannels()
    {
        var before = Glyph();
        var stream = Glyph();
        // Zero is a valid width: the quad keeps its place, but the colour and bounds are still
        // written.
        ZROutline.ApplyOutline(stream, 0f, Red);
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(before[i].Position, stream[i].Position);
            Assert.Equal(before[i].Uv0, stream[i].Uv0);
            Assert.Equal(new Vector2(0.3f, 0.6f), stream[i].Uv2);
            Assert.Equal(new Vector4(0, 0, 0.5f, 0.75f), stream[i].Tangent);
            Assert.Equal(new Vector2(1f, 0.25f), stream[i].Uv3);
        }
    }

    [Fact]
    public void ACollapsedQuadStaysWithoutAreaAndWithAnEmptyTextureRectangle()
    {
        // A space: a quad of no width.
        var builder = new VertexHelper();
        builder.AddQuad(new Vector4(10, 20, 10, 60), new Vector4(0.5f, 0.5f, 0.5f, 0.5f), new Color32(255, 255, 255, 255));
        var stream = new List<UIVertex>();
        builder.GetTriangleStream(stream);
        ZROutline.ApplyOutline(stream, 3f, Red);
        // The stream holds two separate triangles of three vertices each, so both are checked on
        // their own.
        for (var t = 0; t < 6; t += 3)
        {
            var a = stream[t].Position;
            var b = stream[t + 1].Position;
            var c = stream[t + 2].Position;
            // The cross product of two edges is twice the triangle's area. It is zero while the
            // three points stay on one line, and the absolute value makes the winding irrelevant.
            var area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y));
            Assert.Equal(0f, area);
            for (var k = t; k < t + 3; k++)
            {
                // The texture step per unit is a ratio with the quad's width below the line. Here
                // that is 0 / 0, which would give NaN if it were carried through.
                Assert.False(float.IsNaN(stream[k].Uv0.X) || float.IsNaN(stream[k].Uv0.Y));
                Assert.Equal(stream[k].Uv1, stream[k].Uv2);
            }
        }
    }

    [Fact]
    public void LeftOverVerticesAfterTheLastWholeTriangleAreLeftAlone()
    {
        var stream = Glyph();
        var extra = new UIVertex(new Vector3(1, 2, 3), new Color32(1, 2, 3, 4), new Vector2(0.7f, 0.8f));
        // This is the seventh vertex, index 6, after two whole triangles. With no partners it
        // forms no triangle, so its normal stays zero and carries no width.
        stream.Add(extra);
        ZROutline.ApplyOutline(stream, 2f, Red);
        Assert.Equal(extra.Position, stream[6].Position);
        Assert.Equal(extra.Uv0, stream[6].Uv0);
        Assert.Equal(Vector3.Zero, stream[6].Normal);
    }

    [Fact]
    public void TheOutlineTakesItsShaderAndChannelsOnceAndGivesTheMaterialBackWhenDestroyed()
    {
        // Registered before the component is added, so that the shader can be found by its name
        // when the outline sets up its material.
        var shader = RegisterShader();
        using var ui = new UIHost();
        var text = ui.Add<Text>("name", new Vector2(200, 50));
        text.Value = "Aldra";
        text.FontSize = 24;
        var outline = text.SceneObject.AddComponent<ZROutline>();
        outline.OutlineWidth = 2f;
        ui.Step();

        Assert.Same(shader, text.Material!.Shader);
        const ShaderChannels all = ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3 | ShaderChannels.Normal | ShaderChannels.Tangent;
        // Masking with the same set ignores other channels the canvas may have enabled and asks
        // that these five are all present.
        Assert.Equal(all, ui.Canvas.AdditionalShaderChannels & all);
        // Six vertices per glyph as a triangle stream: the effect adds none.
        Assert.Equal(text.Layout.CharacterCount * 6, text.Mesh.Vertices.Count);
        Assert.All(text.Mesh.Vertices, v => Assert.Equal(2f, v.Normal.Z));

        var second = ui.Add<Text>("other", new Vector2(200, 50));
        // A text that already has a material keeps that very instance; the outline does not put
        // its own in its place.
        var own = new Material(shader, "own outline");
        second.Material = own;
        second.SceneObject.AddComponent<ZROutline>();
        Assert.Same(own, second.Material);

        // The text had no material at first, so null after the destruction is processed means the
        // earlier state is back.
        SceneObject.Destroy(outline);
        ui.Step();
        Assert.Null(text.Material);
    }

    /// <summary>
    /// The library outlives a single test, so a shader registered earlier is found and reused. This
    /// also lets the caller compare by reference.
    /// </summary>
    private static Shader RegisterShader()
    {
        var shader = Shader.Find(ZROutline.ShaderName);
        if (shader != null) return shader;
        shader = new Shader(ZROutline.ShaderName, ShaderLibrary.DefaultVertexSource, ShaderLibrary.DefaultFragmentSource);
        ShaderLibrary.Register(shader);
        return shader;
    }
}
