/*
 * Checks advances, line breaking, alignment, fitting, glyph meshes and the glyph atlas of UI text,
 * taking expected values from the font's own metrics. MakeText puts a text of size 20 on the
 * fixture's canvas. Reading its Layout computes the result on demand, whereas its Mesh is filled
 * by _ui.Step(). Rectangles are centred on the origin, so a line starts at minus half the width
 * and the first line's top is at plus half the height. Tests that depend on how an atlas grows
 * create a Font of their own around the shared face.
 */
using System.Numerics;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.UI;

/// <summary>Text layout against DejaVu Sans (package fonts-dejavu-core), found through fontconfig.</summary>
public sealed class TextLayoutTests : IDisposable
{
    /// <summary>
    /// Loaded once for the whole class, so its glyph atlas is shared by the tests as well. Lazy
    /// keeps a thrown exception, so a missing font fails each test that needs it with the same
    /// message.
    /// </summary>
    private static readonly Lazy<Font> Dejavu = new(() =>
    {
        var font = Font.FromSystem("DejaVu Sans") ?? throw new InvalidOperationException("DejaVu Sans is not installed (fonts-dejavu-core)");
        // Fontconfig answers with a substitute when a family is missing, so getting a font back
        // does not prove it is the right one; the file name does.
        Assert.StartsWith("DejaVuSans", Path.GetFileName(font.Face.Path));
        return font;
    });

    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private static Font Font => Dejavu.Value;

    [Fact]
    public void AdvancesAskedForInTurnAtTwoSizesAndStylesEachAnswerTheFacesOwn()
    {
        // The first 128 characters are kept in a table per size and style, the last one asked for at hand:
        // asking in turn must never answer from the other table.
        var face = Font.Face;
        // Without a bold face the regular one stands in, and the expected bold advance below is
        // then one unit wider.
        var bold = Font.BoldFace ?? face;
        // Repeating the round makes each size and style be asked for again after the others have
        // been in use, when a wrongly reused table would show.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(face.Advance(face.GlyphIndex('W'), 20), Font.GetAdvance('W', 20), 3);
            Assert.Equal(face.Advance(face.GlyphIndex('W'), 40), Font.GetAdvance('W', 40), 3);
            Assert.Equal(bold.Advance(bold.GlyphIndex('W'), 20) + (Font.BoldFace == null ? 1 : 0), Font.GetAdvance('W', 20, FontStyle.Bold), 3);
            // This character is code 233, beyond the 128 held in tables, so it takes the other
            // path.
            Assert.Equal(face.Advance(face.GlyphIndex('é'), 20), Font.GetAdvance('é', 20), 3);
        }
    }

    [Fact]
    public void AdvancesGrowWithTheSizeAndCursorsAddThemUp()
    {
        Assert.Equal(2 * Font.GetAdvance('W', 20), Font.GetAdvance('W', 40), 2);
        Assert.True(Font.GetAdvance('W', 20) > Font.GetAdvance('i', 20));
        var text = MakeText("Hello", new Vector2(400, 100));
        var layout = text.Layout;
        Assert.Equal(5, layout.CharacterCount);
        // The cursor starts at the left edge of the 400-wide rectangle. Its Y stays at 50, the top
        // of the line, since the rectangle is 100 high.
        var x = -200f;
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(x, layout.Characters[i].CursorPosition.X, 3);
            Assert.Equal(Font.GetAdvance("Hello"[i], 20), layout.Characters[i].Width, 3);
            Assert.Equal(50f, layout.Characters[i].CursorPosition.Y, 3);
            x += layout.Characters[i].Width;
        }
        // x began at -200, so adding 200 leaves the plain sum of the advances.
        Assert.Equal((x + 200f), text.PreferredWidth, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void LinesStackByTheLineHeightTimesTheSpacing(float spacing)
    {
        var text = MakeText("ab\ncd\nef", new Vector2(400, 300));
        text.LineSpacing = spacing;
        var layout = text.Layout;
        var pitch = Font.GetMetrics(20).LineHeight * spacing;
        Assert.Equal(3, layout.LineCount);
        for (var i = 0; i < 3; i++)
        {
            // A line break counts as a character of the line it ends, so each line holds three and
            // they start at 0, 3 and 6.
            Assert.Equal(i * 3, layout.Lines[i].StartCharIndex);
            Assert.Equal(pitch, layout.Lines[i].Height, 3);
            Assert.Equal(150f - i * pitch, layout.Lines[i].Top, 3);
        }
        Assert.Equal(layout.Lines[1].Top, layout.Characters[3].CursorPosition.Y, 3);
        // The spacing factor applies to the last line as well, so the preferred height is three
        // full pitches.
        Assert.Equal(3 * pitch, text.PreferredHeight, 3);
    }

    // Text, the text whose width (plus a little) is the rectangle's width, expected first character of each line.
    public static TheoryData<string, string, int[]> Wrapping => new()
    {
        { "alpha beta gamma", "alpha beta gamma", [0] },
        { "alpha beta gamma", "alpha beta", [0, 11] },
        { "alpha beta gamma", "gamma", [0, 6, 11] },
        // a word wider than the line breaks between letters
        { "mmmmmmmmmmmmmmmm", "mmmmm", [0, 5, 10, 15] },
        // Chinese breaks between any two characters
        { "中文字体排版测试", "中文字", [0, 3, 6] },
    };

    /// <summary>
    /// In the rows, a space at a break stays with the line before it: "gamma" starts at 11, after
    /// the space at 10. Text without spaces breaks by character count, every 5 or 3 here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wrapping))]
    public void WrappingBreaksBetweenWordsAndLongWordsBetweenLetters(string value, string fitting, int[] starts)
    {
        // The rectangle is sized from a measured sample instead of fixed numbers. The extra half
        // unit keeps rounding from pushing the sample itself onto a second line.
        var width = TextGenerator.Measure(fitting, Font, 20, FontStyle.Normal, 1f, float.PositiveInfinity).X + 0.5f;
        var text = MakeText(value, new Vector2(width, 1000));
        var layout = text.Layout;
        Assert.Equal(starts, layout.Lines.Select(l => l.StartCharIndex).ToArray());
        foreach (var line in layout.Lines)
        {
            // Every character that starts a line sits at the left edge.
            Assert.Equal(-width / 2, layout.Characters[line.StartCharIndex].CursorPosition.X, 3);
        }
        for (var i = 0; i < layout.CharacterCount; i++)
        {
            var c = layout.Characters[i];
            // Spaces are exempt because one at the end of a line may hang over the edge without
            // causing a break.
            Assert.True(value[i] == ' ' || c.CursorPosition.X + c.Width <= width / 2 + 0.01f, "character " + i + " runs past the edge");
        }
    }

    [Fact]
    public void OverflowKeepsOneLinePerLineBreak()
    {
        var text = MakeText("alpha beta gamma\nsecond", new Vector2(30, 1000));
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        // The first line has 16 characters and its line break, so the second starts at 17,
        // although the rectangle is only 30 wide.
        Assert.Equal([0, 17], text.Layout.Lines.Select(l => l.StartCharIndex).ToArray());
    }

    /// <summary>
    /// fx and fy are the shares of the free space that go to the left of the block and above it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 0f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor anchor, float fx, float fy)
    {
        var text = MakeText("Hi there", new Vector2(300, 200));
        text.Alignment = anchor;
        var layout = text.Layout;
        var width = layout.Width;
        var height = layout.Lines[0].Height;
        // For a block 100 wide, centring gives -150 + (300 - 100) * 0.5 = -50. The vertical case
        // subtracts, because Y grows upwards from the rectangle's centre.
        Assert.Equal(-150f + (300f - width) * fx, layout.Characters[0].CursorPosition.X, 2);
        Assert.Equal(100f - (200f - height) * fy, layout.Lines[0].Top, 2);
    }

    [Fact]
    public void TruncationDropsLinesThatDoNotFitWhole()
    {
        var pitch = Font.GetMetrics(20).LineHeight;
        // Two and a half lines of room leave the third half visible, which is not enough to keep
        // it.
        var text = MakeText("one\ntwo\nthree", new Vector2(300, pitch * 2.5f));
        Assert.Equal(2, text.Layout.LineCount);
        // "one" and "two" with their line breaks make 8 characters, and the full string has 13, so
        // the count follows what is kept, not the value's length.
        Assert.Equal(8, text.Layout.CharacterCount);
        text.VerticalOverflow = VerticalOverflow.Overflow;
        Assert.Equal(3, text.Layout.LineCount);
        Assert.Equal(13, text.Layout.CharacterCount);
    }

    [Theory]
    [InlineData("Best fit text", 400f, 60f, 10, 40)]
    [InlineData("A longer text that must wrap over several lines to fit", 200f, 120f, 8, 60)]
    [InlineData("Tiny", 20f, 10f, 12, 30)]
    public void BestFitTakesTheLargestSizeThatFits(string value, float w, float h, int min, int max)
    {
        var text = MakeText(value, new Vector2(w, h));
        text.BestFit = true;
        text.MinSize = min;
        text.MaxSize = max;
        var used = text.Layout.FontSizeUsed;
        Assert.InRange(used, min, max);
        // The minimum size is used even when the text does not fit at it, so fitting can be
        // required only above it.
        if (used > min)
        {
            Assert.True(text.Layout.Height <= h + 0.01f, "size " + used + " overflows");
            Assert.Equal(text.Layout.CharacterCount, value.Length);
        }
        // At the maximum there is no larger size to try, so the other half of the claim is tested
        // only below it.
        if (used < max)
        {
            // One size larger no longer fits.
            var bigger = TextGenerator.Measure(value, Font, used + 1, FontStyle.Normal, 1f, w);
            var unbroken = TextGenerator.Measure(value, Font, used + 1, FontStyle.Normal, 1f, float.PositiveInfinity);
            // Wrapping could hide a word wider than the rectangle by splitting it between letters,
            // so the widest word is measured alone and counts as a reason for rejecting the size.
            var widest = value.Split(' ').Max(word => TextGenerator.Measure(word, Font, used + 1, FontStyle.Normal, 1f, float.PositiveInfinity).X);
            Assert.True(bigger.Y > h || widest > w || unbroken.X > w && bigger.Y > h, "size " + (used + 1) + " would fit too");
        }
    }

    [Fact]
    public void TheMeshHasOneQuadPerCharacterSpacesIncluded()
    {
        var text = MakeText("a b\nc", new Vector2(300, 200));
        _ui.Step();
        // The five characters include the space and the line break, so character n always has its
        // vertices at 4 * n.
        Assert.Equal(5 * 4, text.Mesh.Vertices.Count);
        Assert.Equal(5 * 6, text.Mesh.Indices.Count);
        // The space is character 1, hence vertices 4 to 7. They all fall on one point, giving a
        // quad that covers nothing.
        var space = text.Mesh.Vertices.Skip(4).Take(4).ToArray();
        Assert.All(space, v => Assert.Equal(space[0].Position, v.Position));
        var a = text.Mesh.Vertices.Take(4).ToArray();
        Assert.True(a[2].Position.X > a[0].Position.X && a[1].Position.Y > a[0].Position.Y, "a glyph quad runs lower-left, upper-left, upper-right, lower-right");
    }

    [Fact]
    public void LayoutUnitsFollowTheCanvasScaleFactor()
    {
        _ui.Canvas.ScaleFactor = 2f;
        // The step comes before the text is made, so that the canvas has taken up the new scale
        // when the layout is read.
        _ui.Step();
        var text = MakeText("Hi", new Vector2(200, 100));
        var layout = text.Layout;
        // Layout works in scaled units: size 20 becomes 40, and the 200-wide rectangle becomes 400
        // with its left edge at -200. PreferredWidth is converted back to canvas units, hence the
        // halves below.
        Assert.Equal(40, layout.FontSizeUsed);
        Assert.Equal(-200f, layout.Characters[0].CursorPosition.X, 3);
        Assert.Equal(Font.GetAdvance('H', 40), layout.Characters[0].Width, 3);
        Assert.Equal(Font.GetAdvance('H', 40) / 2 + Font.GetAdvance('i', 40) / 2, text.PreferredWidth, 3);
        _ui.Step();
        // The mesh itself stays in local units.
        Assert.True(text.Mesh.Vertices.Max(v => v.Position.X) <= -100f + text.PreferredWidth + 0.5f);
    }

    [Fact]
    public void CharactersMissingFromTheFontComeFromAnInstalledFace()
    {
        // If the font had this character itself, the rest of the test would say nothing about
        // falling back.
        Assert.False(Font.Face.HasGlyph('中'));
        var glyph = Font.GetGlyph('中', 32);
        Assert.True(glyph.Width > 10 && glyph.Height > 10, "the fallback glyph has ink");
        Assert.True(Font.GetAdvance('中', 32) > 25f);
        var missing = Font.GetGlyph(0x10FFFD, 32);
        Assert.True(missing.Advance > 0, "a character no font has still advances (the missing-glyph box)");
    }

    [Fact]
    public void AGrowingAtlasRebuildsTheTextsThatUseIt()
    {
        var font = Font.FromSystem("DejaVu Sans")!;
        var text = MakeText("abc", new Vector2(300, 100), font);
        _ui.Step();
        var before = text.Mesh.Vertices[0].Uv0;
        var height = font.Atlas.Height;
        // Many large glyphs overflow the first atlas page.
        font.RequestCharacters(string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c)), 48);
        Assert.True(font.Atlas.Height > height || font.Atlas.Width > 256);
        // Nothing on the text was changed, so this step rebuilds its mesh solely because the atlas
        // grew and its old texture coordinates no longer fit.
        _ui.Step();
        var after = text.Mesh.Vertices[0].Uv0;
        Assert.NotEqual(before, after);
        var g = font.GetGlyph('a', 20);
        // Texture coordinates are atlas positions divided by the atlas size, so they must be
        // computed with the grown height.
        Assert.Equal((float)g.AtlasY / font.Atlas.Height, text.Mesh.Vertices[0].Uv0.Y, 4);
    }

    [Fact]
    public void ATextHiddenWhileTheAtlasGrewLaysOutAgainWhenShown()
    {
        // A new font around the same face has an atlas of its own, unaffected by what other tests
        // have already put into the shared one.
        var font = new Font("hidden growth", Font.Face);
        var text = MakeText("abc", new Vector2(300, 100), font);
        _ui.Step();
        // The atlas grows while the text is inactive, so it has to discover on being shown that
        // its coordinates are out of date.
        text.SceneObject.SetActive(false);
        var height = font.Atlas.Height;
        font.RequestCharacters(new string(Enumerable.Range(0, 400).Select(i => (char)('A' + i % 58)).ToArray()), 72);
        Assert.True(font.Atlas.Height > height, "the atlas grew");
        text.SceneObject.SetActive(true);
        _ui.Step();
        var g = font.GetGlyph('a', 20);
        Assert.Equal((float)g.AtlasY / font.Atlas.Height, text.Mesh.Vertices.Min(v => v.Uv0.Y), 4);
    }

    [Fact]
    public void ATextSwitchedOnAndOffAmongManyOnItsFontAllocatesNothing()
    {
        // A list row scrolling in and out of view, while 300 other rows draw with the same font.
        for (var i = 0; i < 300; i++) MakeText("row " + i, new Vector2(300, 20));
        var row = MakeText("the row that scrolls", new Vector2(300, 20)).SceneObject;
        _ui.Step();
        // These first switches let lists reach their final capacity and code get compiled before
        // measuring. Their number is even, so the row ends up active again.
        for (var i = 0; i < 10; i++) row.SetActive(!row.ActiveSelf);

        // The counter covers this thread alone, so tests running in parallel do not disturb it. No
        // step runs in between, so it measures just the switching.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) row.SetActive(!row.ActiveSelf);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void GlyphsPlacedBeforeTheAtlasGrewGetTheGrownAtlasCoordinates()
    {
        // A fresh font starts with a small atlas; this one text fills it several times over.
        var font = new Font("growing", Font.Face);
        // The "N" comes first, so it is placed while the atlas is small. The 400 characters after
        // it cycle through 58 codes from "A" to "z", whose glyphs at size 72 force the growth
        // within the same layout.
        var value = "Noti" + new string(Enumerable.Range(0, 400).Select(i => (char)('A' + i % 58)).ToArray());
        var text = MakeText(value, new Vector2(4000, 4000), font);
        text.FontSize = 72;
        // Reading the layout places all the glyphs. Quads holds vertices, four to a character, so
        // entries 0 and 1 are the two left corners of the "N".
        var first = text.Layout.Quads[0];
        var glyph = font.GetGlyph('N', 72);
        Assert.True(font.Atlas.Height > 256, "the atlas grew");
        Assert.Equal((float)glyph.AtlasX / font.Atlas.Width, first.Uv0.X, 4);
        // The smaller V of the two left corners is compared, so the check does not depend on which
        // way up the glyph is stored.
        Assert.Equal((float)glyph.AtlasY / font.Atlas.Height, MathF.Min(first.Uv0.Y, text.Layout.Quads[1].Uv0.Y), 4);
    }

    /// <summary>
    /// Uses the shared font unless given another. Callers compare against metrics at size 20, so
    /// changing that size here breaks their expectations. It runs no step, so the mesh is not yet
    /// built on return.
    /// </summary>
    private Text MakeText(string value, Vector2 size, Font? font = null)
    {
        var text = _ui.Add<Text>("text", size);
        text.Font = font ?? Font;
        text.FontSize = 20;
        text.Value = value;
        return text;
    }
}
