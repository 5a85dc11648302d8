/*
 * Checks two effects on text: VerticalText, which moves glyph quads into columns, and Underline,
 * which places a child image beneath a range of characters. The vertical tests compare glyph
 * centres, taken from the mesh, with positions worked out by hand. The underline test derives its
 * expectations from the text's layout, whose units are scaled by the canvas factor. Settings take
 * effect at the next Step, so each change is followed by one before anything is read.
 */
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Effects;

[Collection(EngineCollection.Name)]
public sealed class TextDecorationTests
{
    /// <summary>
    /// The 100 x 100 box is centred on its pivot, so local coordinates run from -50 to 50. Overflow
    /// is allowed both ways so that large sizes do not drop glyphs from the mesh. The default value
    /// has six glyphs, the number the column test checks.
    /// </summary>
    private static Text Column(UIHost ui, int fontSize, string value = "雾之岛的传说")
    {
        var text = ui.Add<Text>("lore", new Vector2(100, 100));
        text.Value = value;
        text.FontSize = fontSize;
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        text.VerticalOverflow = VerticalOverflow.Overflow;
        return text;
    }

    private static Vector2 Centre(Text text, int glyph)
    {
        var v = text.Mesh.Vertices;
        // A glyph owns four consecutive vertices, and corners 0 and 2 lie opposite each other, so
        // their average is the centre.
        var c = (v[4 * glyph].Position + v[4 * glyph + 2].Position) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// The centres are a flat list of x, y pairs: glyph g is found at 2g and 2g + 1. At size 20 the
    /// first centre lies half a glyph inside the edge, 50 - 10 = 40, and leftBegin mirrors the x
    /// values.
    /// </summary>
    public static TheoryData<int, bool, float[]> Columns => new()
    {
        // 100 x 100 at size 20: five glyphs per column from y 40 down to -40, columns 20 apart from x 40.
        { 20, false, [40, 40, 40, 20, 40, 0, 40, -20, 40, -40, 20, 40] },
        { 20, true, [-40, 40, -40, 20, -40, 0, -40, -20, -40, -40, -20, 40] },
        // Size 21 halves to 10: offsets of 40, steps of 21, so four glyphs fit (40, 19, -2, -23 stays above -40).
        { 21, false, [40, 40, 40, 19, 40, -2, 40, -23, 19, 40, 19, 19] },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void VerticalTextStacksGlyphsInColumnsThatStartAgainAtTheTop(int fontSize, bool leftBegin, float[] centres)
    {
        using var ui = new UIHost();
        var text = Column(ui, fontSize);
        ui.Step();
        // Copied before the effect is added, because the next Step rebuilds the mesh and the sizes
        // could no longer be compared.
        var before = text.Mesh.Vertices.ToArray();
        var vertical = text.SceneObject.AddComponent<VerticalText>();
        vertical.leftBegin = leftBegin;
        ui.Step();

        Assert.Equal(before.Length, text.Mesh.Vertices.Count);
        for (var g = 0; g < 6; g++)
        {
            var c = Centre(text, g);
            Assert.Equal(centres[2 * g], c.X, 3);
            Assert.Equal(centres[2 * g + 1], c.Y, 3);
            // The glyph moves whole: its size stays.
            var size = text.Mesh.Vertices[4 * g + 2].Position - text.Mesh.Vertices[4 * g].Position;
            var was = before[4 * g + 2].Position - before[4 * g].Position;
            Assert.Equal(was.X, size.X, 3);
            Assert.Equal(was.Y, size.Y, 3);
        }
    }

    [Fact]
    public void VerticalTextSpacingAndLineSpacingSetTheStepsAndTooShortAMeshIsLeftAlone()
    {
        using var ui = new UIHost();
        var text = Column(ui, 20);
        // The two settings act on different axes: spacing 2 x size 20 gives the step of 40 down a
        // column, and line spacing 1.5 x 20 gives the 30 between columns.
        text.LineSpacing = 1.5f;
        var vertical = text.SceneObject.AddComponent<VerticalText>();
        vertical.spacing = 2f;
        ui.Step();
        // Steps of 40 down a column: 40, 0, -40, then the next column 30 to the left.
        Assert.Equal(new Vector2(40, 0), Centre(text, 1));
        Assert.Equal(new Vector2(10, 40), Centre(text, 3));

        // Empty text yields no quads, so the effect has to get through the frame with nothing to
        // move.
        var empty = Column(ui, 20, "");
        empty.SceneObject.AddComponent<VerticalText>();
        ui.Step();
        Assert.Empty(empty.Mesh.Vertices);
    }

    [Fact]
    public void TheUnderlineSpansTheRangeInLocalUnitsOnAScaledCanvasAndHoldsWhenTheRangeIsWrong()
    {
        using var ui = new UIHost(scaleFactor: 2f);
        var text = ui.Add<Text>("link", new Vector2(300, 40));
        text.Value = "Read the lore";
        text.FontSize = 15;
        text.Color = new Brume.Platform.Mathematics.Color(0.4f, 0.8f, 1f, 1f);
        var underline = text.SceneObject.AddComponent<Underline>();
        underline.underlineStart = 0;
        // The text has 13 characters, so 12 is the last valid index. The line ends at that
        // character's cursor position, which is its start and not its far edge.
        underline.underlineEnd = 12;
        ui.Step(2);

        var line = text.Transform.Find("Underline")!.SceneObject;
        var rect = (UIRect)line.Transform;
        var layout = text.Layout;
        var a = layout.Characters[0].CursorPosition;
        var b = layout.Characters[12].CursorPosition;
        // The line height is cut to a whole number before it is used, so the expected thickness
        // and offset must start from the same truncated value.
        var h = (int)layout.Lines[0].Height;
        Assert.Equal(text.Rect.Pivot, rect.AnchorMin);
        Assert.Equal(text.Rect.Pivot, rect.AnchorMax);
        // Layout units are twice the local ones: the span halves, the thickness does not.
        Assert.Equal((b.X - a.X) / 2f, rect.Rect.Width, 3);
        Assert.Equal(h / 10f, rect.Rect.Height, 3);
        // The centre of the span is (a.X + b.X) / 2 in layout units, and halving again for the
        // canvas factor of 2 gives the division by 4. Vertically the line sits one line height
        // below the cursor.
        Assert.Equal((a.X + b.X) / 4f, rect.AnchoredPosition.X, 3);
        Assert.Equal((a.Y - h) / 2f, rect.AnchoredPosition.Y, 3);
        Assert.Equal(text.Color, line.GetComponent<Image>()!.Color);
        Assert.True(rect.Rect.Width > 50, "the span covers most of the text: " + rect.Rect.Width);

        var placed = rect.AnchoredPosition;
        // The ranges are, in turn, empty, ending past the last index 12, reversed, and starting
        // below zero. The line must keep its last good place for all four.
        foreach (var (start, end) in new[] { (5, 5), (3, 13), (6, 2), (-1, 4) })
        {
            underline.underlineStart = start;
            underline.underlineEnd = end;
            ui.Step();
            Assert.Equal(placed, rect.AnchoredPosition);
        }
        // A valid range after the bad ones must move the line again, which shows that it was held
        // and not switched off.
        underline.underlineStart = 5;
        underline.underlineEnd = 8;
        ui.Step();
        Assert.NotEqual(placed, rect.AnchoredPosition);
    }
}
