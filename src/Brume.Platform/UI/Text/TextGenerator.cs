/*
 * Turns a string and its settings into lines, character cells and quads in a TextLayout. Generate
 * settles the pixel size, by binary search when best fit is on, and Place then breaks the lines
 * and emits the geometry. Measure runs the same code point, advance and line-breaking steps but
 * returns only a size; the search calls it for each candidate. These steps share per-thread
 * scratch lists, so a result lasts only until the next call on that thread, and Place must fill
 * them again after the search.
 */
using System.Numerics;

namespace Brume.Platform.UI;

/// <summary>
/// Lays text out: greedy line breaking at spaces and around Chinese, Japanese and Korean characters (a word
/// longer than a line breaks between characters), the nine alignments, truncation at the bottom, and best fit,
/// which takes the largest size between the minimum and the maximum at which the text fits its rectangle.
/// </summary>
public static class TextGenerator
{
    /// <summary>
    /// Scratch lists reused between calls. They are created on first use because a thread-static
    /// initializer would run on one thread only. Nothing called while Place walks them may measure
    /// or generate text on the same thread.
    /// </summary>
    [ThreadStatic] private static List<float>? _advances;
    [ThreadStatic] private static List<(int Start, int End, float Width)>? _lines;
    [ThreadStatic] private static List<int>? _codepoints;

    /// <summary>Fills the layout for a text with the settings.</summary>
    public static void Generate(string text, TextSettings settings, TextLayout layout)
    {
        layout.Clear();
        layout.Settings = settings;
        layout.Text = text;
        var scale = settings.Scale > 0 ? settings.Scale : 1f;
        var size = settings.FontSize;
        if (settings.BestFit) size = FindBestFit(text, settings, scale);
        // Glyphs are rasterized at whole pixel sizes: size 14 at scale 1.5 gives 21, and tiny or
        // negative sizes become 1.
        var px = Math.Max(1, (int)MathF.Round(size * scale));
        layout.FontSizeUsed = px;
        Place(text, settings, px, scale, layout);
    }

    /// <summary>The width and height the text needs, in layout units, at a size, when lines break at the given width (infinity: never).</summary>
    public static Vector2 Measure(string text, Font font, int pixelSize, FontStyle style, float lineSpacing, float wrapWidth)
    {
        var cps = Codepoints(text);
        var adv = Advances(cps, font, pixelSize, style);
        var lines = BreakLines(cps, adv, wrapWidth);
        var (_, _, lineHeight) = font.GetMetrics(pixelSize);
        var width = 0f;
        foreach (var l in lines) width = MathF.Max(width, l.Width);
        // Empty text still counts as one line, so its height is one line and its width 0.
        return new Vector2(width, lines.Count * lineHeight * lineSpacing);
    }

    /// <summary>
    /// Searches whole unscaled sizes, assuming that when one fits, the smaller ones do too. With
    /// limits 10 and 40 and 17 the largest that fits, it tries 25, 17, 21, 19, 18 and returns 17.
    /// If nothing fits, the lower limit is returned.
    /// </summary>
    private static int FindBestFit(string text, TextSettings s, float scale)
    {
        var lo = Math.Max(1, Math.Min(s.MinSize, s.MaxSize));
        var hi = Math.Max(lo, s.MaxSize);
        var wrap = s.HorizontalOverflow == HorizontalOverflow.Wrap ? s.Rect.Width * scale : float.PositiveInfinity;
        var best = lo;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var px = Math.Max(1, (int)MathF.Round(mid * scale));
            var need = Measure(text, s.Font, px, s.Style, s.LineSpacing, wrap);
            // Wrapping already limits line width, so the width test becomes a check for split
            // words.
            var fits = need.Y <= s.Rect.Height * scale + 0.001f && (s.HorizontalOverflow == HorizontalOverflow.Wrap ? FitsWords(text, s.Font, px, s.Style, wrap) : need.X <= s.Rect.Width * scale + 0.001f);
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    // Wrapped text fits only if no word had to be broken between its letters.
    private static bool FitsWords(string text, Font font, int px, FontStyle style, float width)
    {
        var word = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp == ' ' || cp == '\n' || IsCjk(cp))
            {
                word = 0f;
                if (IsCjk(cp) && font.GetAdvance(cp, px, style) > width) return false;
                continue;
            }
            word += font.GetAdvance(cp, px, style);
            if (word > width + 0.001f) return false;
        }
        return true;
    }

    private static void Place(string text, TextSettings s, int px, float scale, TextLayout layout)
    {
        var cps = Codepoints(text);
        var adv = Advances(cps, s.Font, px, s.Style);
        var rect = s.Rect;
        var width = rect.Width * scale;
        var height = rect.Height * scale;
        var wrap = s.HorizontalOverflow == HorizontalOverflow.Wrap ? width : float.PositiveInfinity;
        var lines = BreakLines(cps, adv, wrap);
        var (ascent, _, lineHeight) = s.Font.GetMetrics(px);
        var pitch = lineHeight * s.LineSpacing;
        var shown = lines.Count;
        if (s.VerticalOverflow == VerticalOverflow.Truncate)
        {
            // Only whole lines are kept: a height of 50 with a pitch of 20 shows 2.
            shown = height <= 0 ? 0 : Math.Min(lines.Count, (int)MathF.Floor((height + 0.001f) / pitch));
        }
        var total = shown * pitch;
        var anchor = TextLayout.AnchorFraction(s.Alignment);
        // The anchor fraction shares out the spare height, 0 keeping the text at the top and 1 at
        // the bottom. When the text is taller than the rectangle the spare is negative, and a
        // fraction of 0.5 spills equally past both edges.
        var top = rect.YMax * scale - (height - total) * anchor.Y;
        var left = rect.XMin * scale;
        // Half the extra line spacing above the line, half below: the glyphs sit in the middle of the pitch.
        var baselineDrop = (pitch - lineHeight) * 0.5f + ascent;
        var quads = layout.QuadList;
        var maxWidth = 0f;
        for (var li = 0; li < shown; li++)
        {
            var (start, end, lineWidth) = lines[li];
            maxWidth = MathF.Max(maxWidth, lineWidth);
            var lineTop = top - li * pitch;
            layout.LineList.Add(new TextLine(start, pitch, lineTop));
            var x = left + (width - lineWidth) * anchor.X;
            var baseline = lineTop - baselineDrop;
            for (var i = start; i < end; i++)
            {
                var cp = cps[i];
                layout.CharacterList.Add(new TextCharacter(new Vector2(x, lineTop), adv[i]));
                if (cp == '\n' || cp == ' ' || cp == '\t' || cp == '\r')
                {
                    // Blank characters get an empty quad so that character i still owns the four
                    // vertices from i * 4.
                    AddQuad(quads, x, baseline, x, baseline, 0, 0, 0, 0, false, scale);
                }
                else
                {
                    // This may grow the atlas and outdate the coordinates of quads already added;
                    // Text.Layout notices the new size and generates again.
                    var g = s.Font.GetGlyph(cp, px, s.Style);
                    // Glyph boxes measure y downward while layout y goes up, so Y1 gives the
                    // bottom edge: Y0 = -10 and Y1 = 2 span from 2 below the baseline to 10 above.
                    AddQuad(quads, x + g.X0, baseline - g.Y1, x + g.X1, baseline - g.Y0, g.AtlasX, g.AtlasY, g.Width, g.Height, g.Italic, scale, s.Font);
                }
                x += adv[i];
            }
        }
        layout.Width = maxWidth;
        // Counts truncated lines too, unlike Width.
        layout.Height = lines.Count * pitch;
        layout.AtlasVersion = s.Font.Atlas.Version;
    }

    private static void AddQuad(List<UIVertex> quads, float x0, float y0, float x1, float y1, int ax, int ay, int aw, int ah, bool italic, float scale, Font? font = null)
    {
        var u0 = 0f;
        var v0 = 0f;
        var u1 = 0f;
        var v1 = 0f;
        if (font != null)
        {
            var atlas = font.Atlas;
            u0 = (float)ax / atlas.Width;
            v0 = (float)ay / atlas.Height;
            u1 = (float)(ax + aw) / atlas.Width;
            v1 = (float)(ay + ah) / atlas.Height;
        }
        // Positions arrive in layout units and are stored in local units: at scale 2, x = 30
        // becomes 15.
        var inv = 1f / scale;
        // The text's colour is applied when its mesh is built, so a colour change needs no new layout.
        var color = new Mathematics.Color32(255, 255, 255, 255);
        // Synthesized italics lean the top edge to the right.
        var lean = italic ? (y1 - y0) * 0.2f : 0f;
        quads.Add(new UIVertex(new Vector3(x0 * inv, y0 * inv, 0), color, new Vector2(u0, v0)));
        quads.Add(new UIVertex(new Vector3((x0 + lean) * inv, y1 * inv, 0), color, new Vector2(u0, v1)));
        quads.Add(new UIVertex(new Vector3((x1 + lean) * inv, y1 * inv, 0), color, new Vector2(u1, v1)));
        quads.Add(new UIVertex(new Vector3(x1 * inv, y0 * inv, 0), color, new Vector2(u1, v0)));
    }

    private static List<int> Codepoints(string text)
    {
        var list = _codepoints ??= new List<int>();
        list.Clear();
        // One entry per code point, so a surrogate pair takes one index. A carriage return becomes
        // a space, which before a line break adds no visible width.
        foreach (var rune in text.EnumerateRunes()) list.Add(rune.Value == '\r' ? ' ' : rune.Value);
        return list;
    }

    private static List<float> Advances(List<int> cps, Font font, int px, FontStyle style)
    {
        var list = _advances ??= new List<float>();
        list.Clear();
        foreach (var cp in cps) list.Add(cp == '\n' ? 0f : font.GetAdvance(cp, px, style));
        return list;
    }

    /// <summary>
    /// Lines are consecutive ranges with End exclusive, covering every code point. With advances of
    /// 10 and a wrap of 35, "ab cd" breaks at 'c' into (0, 3) and (3, 5), each 20 wide.
    /// </summary>
    private static List<(int Start, int End, float Width)> BreakLines(List<int> cps, List<float> adv, float wrap)
    {
        var lines = _lines ??= new List<(int, int, float)>();
        lines.Clear();
        var start = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < cps.Count; i++)
        {
            var cp = cps[i];
            if (cp == '\n')
            {
                lines.Add((start, i + 1, VisibleWidth(cps, adv, start, i)));
                start = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            if (IsCjk(cp) && i > start) lastBreak = i - 1;
            // Spaces may hang past the edge, and requiring i > start leaves each line at least one
            // character, however narrow the wrap.
            if (x + adv[i] > wrap + 0.001f && i > start && cp != ' ')
            {
                // Without a break opportunity in this line, the word is split before the current
                // character.
                var end = lastBreak >= start ? lastBreak + 1 : i;
                lines.Add((start, end, VisibleWidth(cps, adv, start, end)));
                start = end;
                x = 0f;
                // Characters after the break move to the new line, so their advances are summed
                // again.
                for (var k = start; k < i; k++) x += adv[k];
                lastBreak = -1;
            }
            x += adv[i];
            if (cp == ' ' || IsCjk(cp)) lastBreak = i;
        }
        // A final line break opens an empty last line. Testing lines.Count first keeps cps[^1]
        // from being read on empty text.
        if (start < cps.Count || lines.Count == 0 || cps[^1] == '\n') lines.Add((start, cps.Count, VisibleWidth(cps, adv, start, cps.Count)));
        return lines;
    }

    // Trailing spaces and the line break do not count toward a line's width for alignment.
    private static float VisibleWidth(List<int> cps, List<float> adv, int start, int end)
    {
        var last = end;
        while (last > start && (cps[last - 1] == ' ' || cps[last - 1] == '\n')) last--;
        var w = 0f;
        for (var i = start; i < last; i++) w += adv[i];
        return w;
    }

    /// <summary>
    /// Lines may break on either side of these characters, including the punctuation in the ranges,
    /// so a closing mark can start a line.
    /// </summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
