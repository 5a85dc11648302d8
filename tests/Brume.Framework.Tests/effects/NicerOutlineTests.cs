/*
 * Checks an outline effect that draws shifted, recoloured copies of a text's mesh beneath the
 * text. Build captures the mesh before and after the effect is added, and Stream turns the plain
 * quads into the triangle list that the effect works on. The two can then be compared vertex by
 * vertex, pass by pass. The remaining tests cover how best-fit sizes scale the shift and when the
 * mesh is marked for rebuilding.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Mathematics;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Effects;

[Collection(EngineCollection.Name)]
public sealed class NicerOutlineTests
{
    /// <summary>
    /// Direction of each copy in the order the effect appends them, diagonals first; the index is
    /// the pass number, so the order matters.
    /// </summary>
    private static readonly (float X, float Y)[] Order = [(1, 1), (1, -1), (-1, 1), (-1, -1), (1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>The mesh without the effect, and with it at the given strength.</summary>
    private static (UIVertex[] Plain, UIVertex[] Outlined) Build(UIHost ui, Text text, float strength)
    {
        ui.Step();
        // Copied before the outline is added, because after the next step text.Mesh holds the
        // outlined version.
        var plain = text.Mesh.Vertices.ToArray();
        var outline = text.SceneObject.AddComponent<NicerOutline>();
        outline.outLineSize = strength;
        outline.effectColor = new Color(0.1f, 0.2f, 0.3f, 0.5f);
        ui.Step();
        return (plain, text.Mesh.Vertices.ToArray());
    }

    /// <summary>The plain mesh as a triangle stream, as the effect sees it.</summary>
    private static List<UIVertex> Stream(UIVertex[] quads)
    {
        var builder = new VertexHelper();
        // Each quad of 4 vertices becomes two triangles, 6 stream vertices; the bound skips an
        // incomplete quad at the end.
        for (var i = 0; i + 3 < quads.Length; i += 4) builder.AddQuad(quads[i], quads[i + 1], quads[i + 2], quads[i + 3]);
        var stream = new List<UIVertex>();
        builder.GetTriangleStream(stream);
        return stream;
    }

    /// <summary>
    /// The shift is strength * font size * 0.03, so at size 20 strength 1 gives 0.6 and strength 2
    /// gives 1.2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.6f)]
    [InlineData(2f, 1.2f)]
    public void EightCopiesInTheOutlineColourLieUnderTheTextAtAShareOfTheFontSize(float strength, float offset)
    {
        using var ui = new UIHost();
        var text = ui.Add<Text>("subtitle", new Vector2(300, 40));
        text.Value = "Tide";
        text.FontSize = 20;
        text.Color = new Color(1, 1, 1, 0.2f);
        var (plain, outlined) = Build(ui, text, strength);

        var stream = Stream(plain);
        var n = stream.Count;
        // Eight outline copies and the text itself, each n vertices long.
        Assert.Equal(9 * n, outlined.Length);
        for (var pass = 0; pass < 8; pass++)
        {
            for (var i = 0; i < n; i++)
            {
                var v = outlined[pass * n + i];
                Assert.Equal(stream[i].Position.X + Order[pass].X * offset, v.Position.X, 4);
                Assert.Equal(stream[i].Position.Y + Order[pass].Y * offset, v.Position.Y, 4);
                // Half opacity whatever the text's own alpha.
                Assert.Equal((Color32)new Color(0.1f, 0.2f, 0.3f, 0.5f), v.Color);
                // 0.5 * 255 = 127.5 rounds to 128. Multiplying in the text's alpha of 0.2 would
                // give about 26.
                Assert.Equal(128, v.Color.A);
            }
        }
        // The unchanged text comes last, so it is drawn over its outline.
        for (var i = 0; i < n; i++) Assert.Equal(stream[i], outlined[8 * n + i]);
    }

    [Fact]
    public void ABestFitTextScalesTheOffsetByTheSizeItsLayoutChose()
    {
        using var ui = new UIHost();
        var text = ui.Add<Text>("subtitle", new Vector2(200, 30));
        text.Value = "The tide-caller of the eastern shore";
        text.FontSize = 30;
        text.BestFit = true;
        text.MinSize = 4;
        text.MaxSize = 41;
        var (plain, outlined) = Build(ui, text, 1f);
        var used = text.Layout.FontSizeUsed;
        // A chosen size below the set 30 proves that fitting took place; otherwise the scaling
        // would go untested.
        Assert.InRange(used, 4, 29);

        // The divisor is MaxSize - 1 = 40. A chosen size of 20, for example, would give 20 / 40 *
        // 30 * 0.03 = 0.45. The first vertex belongs to pass (1, 1), so x and y both grow by d.
        var d = used / 40f * 30 * 0.03f;
        var first = Stream(plain)[0];
        Assert.Equal(first.Position.X + d, outlined[0].Position.X, 4);
        Assert.Equal(first.Position.Y + d, outlined[0].Position.Y, 4);
    }

    [Fact]
    public void ABestFitMaximumOfOneKeepsTheStrengthAsSet()
    {
        using var ui = new UIHost();
        var text = ui.Add<Text>("tiny", new Vector2(200, 30));
        text.Value = "x";
        text.FontSize = 20;
        text.BestFit = true;
        text.MinSize = 1;
        // Makes MaxSize - 1 zero. The scaling must then be skipped, leaving 20 * 0.03 = 0.6, and
        // no infinite or NaN position may reach the mesh.
        text.MaxSize = 1;
        var (plain, outlined) = Build(ui, text, 1f);
        Assert.Equal(Stream(plain)[0].Position.X + 0.6f, outlined[0].Position.X, 4);
        Assert.All(outlined, v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y)));
    }

    [Fact]
    public void WritingTheSameColourAgainStillRebuildsTheMesh()
    {
        using var ui = new UIHost();
        var text = ui.Add<Text>("subtitle", new Vector2(300, 40));
        text.Value = "Tide";
        var outline = text.SceneObject.AddComponent<NicerOutline>();
        ui.Step();
        // The mesh must be clean first, or the dirty flag below would prove nothing about the
        // setter.
        Assert.False(text.IsVerticesDirty);
        outline.effectColor = outline.effectColor;
        Assert.True(text.IsVerticesDirty);
    }
}
