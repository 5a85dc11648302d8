using Brume.Platform.Logging;
using Brume.Platform.Rendering;

namespace Brume.Platform.UI;

/// <summary>
/// A font for UI text: a main face (from a file, a collection entry or an installed family), optional bold and
/// italic faces, and per-character fallback to other faces (those added here, then any installed face that has
/// the character) so that text in any script draws. Glyphs are rasterized on request into one atlas texture,
/// which grows when full; texts using the font rebuild when it does.
/// </summary>
public sealed class Font
{
    private const int Padding = 1;
    private static Font? _default;
    private readonly Dictionary<(FontFace, int, int, bool), Glyph> _glyphs = new();
    private readonly Dictionary<(int, int, FontStyle), (FontFace Face, int Glyph, bool SynthBold, bool SynthItalic)> _resolved = new();
    private readonly List<FontFace> _fallbacks = new();

    // The enabled texts that draw with this font, told when the atlas grows. A set rather than the event: a
    // text switched on or off (a list row scrolling in or out) then allocates nothing, where adding to or
    // removing from an event copies the list of every subscriber.
    private readonly HashSet<Text> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int, int, FontStyle), float> _advances = new();

    // The advances of the first 128 characters by size and style (NaN: not asked for yet), and the table of the
    // size and style asked for last: measuring or laying out a text asks for one advance per character, mostly
    // at one size, and an array read is several times quicker than a look-up by character, size and style.
    private readonly Dictionary<(int, FontStyle), float[]> _asciiAdvances = new();
    private float[]? _lastAsciiAdvances;
    private (int Size, FontStyle Style) _lastAsciiKey;
    // The glyphs of the first 128 characters per size and style, as the advances: a text of them is laid out
    // without a look-up by face, glyph and size per character.
    private readonly Dictionary<(int, FontStyle), Glyph?[]> _asciiGlyphs = new();
    private Glyph?[]? _lastAsciiGlyphs;
    private (int Size, FontStyle Style) _lastAsciiGlyphsKey;
    private int _shelfX = Padding;
    private int _shelfY = Padding;
    private int _shelfHeight;

    public Font(string name, FontFace face, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null)
    {
        Name = name;
        Face = face;
        BoldFace = bold;
        ItalicFace = italic;
        BoldItalicFace = boldItalic;
        Atlas = new Texture(256, 256, name + " atlas");
        var p = Atlas.Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = 255;
            p[i + 1] = 255;
            p[i + 2] = 255;
        }
    }

    public string Name { get; }

    public FontFace Face { get; }

    public FontFace? BoldFace { get; }

    public FontFace? ItalicFace { get; }

    public FontFace? BoldItalicFace { get; }

    /// <summary>White texels whose alpha is the glyphs' coverage.</summary>
    public Texture Atlas { get; }

    /// <summary>Whether characters no face of this font has are looked up among the installed fonts.</summary>
    public bool UseSystemFallback { get; set; } = true;

    /// <summary>Raised when the atlas grew: texture coordinates of earlier glyphs changed (texts drawing with the font are told first).</summary>
    public event Action? AtlasRebuilt;

    internal void AddText(Text text) => _texts.Add(text);

    internal void RemoveText(Text text) => _texts.Remove(text);

    /// <summary>The installed sans-serif font.</summary>
    public static Font Default => _default ??= FromSystem("sans-serif") ?? throw new InvalidOperationException("no installed font was found: install fontconfig and a font, or name a font file in the content");

    /// <summary>A font file (TrueType, OpenType or a collection, whose face is chosen by index).</summary>
    public static Font Load(string path, int index = 0) => new(Path.GetFileNameWithoutExtension(path), FontFace.Load(path, index));

    /// <summary>An installed family with its bold and italic faces when they exist, or null when none matches.</summary>
    public static Font? FromSystem(string family)
    {
        var regular = SystemFonts.Match(family);
        if (regular == null) return null;
        var face = FontFace.Load(regular.Value.Path, regular.Value.Index);
        return new Font(family, face, StyleFace(family + ":bold", face), StyleFace(family + ":italic", face), StyleFace(family + ":bold:italic", face));
    }

    /// <summary>Adds a face consulted, after this font's own, for characters they lack.</summary>
    public void AddFallback(FontFace face)
    {
        _fallbacks.Add(face);
        _resolved.Clear();
        _advances.Clear();
        _asciiAdvances.Clear();
        _lastAsciiAdvances = null;
        _asciiGlyphs.Clear();
        _lastAsciiGlyphs = null;
    }

    /// <summary>The horizontal advance of a character at a size in pixels.</summary>
    public float GetAdvance(int codepoint, int size, FontStyle style = FontStyle.Normal)
    {
        if ((uint)codepoint < 128)
        {
            var table = AsciiAdvances(size, style);
            var ascii = table[codepoint];
            return float.IsNaN(ascii) ? table[codepoint] = FindAdvance(codepoint, size, style) : ascii;
        }
        if (_advances.TryGetValue((codepoint, size, style), out var known)) return known;
        var advance = FindAdvance(codepoint, size, style);
        _advances[(codepoint, size, style)] = advance;
        return advance;
    }

    private float FindAdvance(int codepoint, int size, FontStyle style)
    {
        var r = Resolve(codepoint, size, style);
        var advance = r.Face.Advance(r.Glyph, size);
        if (r.SynthBold) advance += BoldExtra(size);
        return advance;
    }

    private float[] AsciiAdvances(int size, FontStyle style)
    {
        if (_lastAsciiAdvances != null && _lastAsciiKey == (size, style)) return _lastAsciiAdvances;
        if (!_asciiAdvances.TryGetValue((size, style), out var table))
        {
            table = new float[128];
            Array.Fill(table, float.NaN);
            _asciiAdvances[(size, style)] = table;
        }
        _lastAsciiKey = (size, style);
        return _lastAsciiAdvances = table;
    }

    public float GetAdvance(char c, int size, FontStyle style = FontStyle.Normal) => GetAdvance((int)c, size, style);

    /// <summary>Ascent (up, positive), descent (down, negative) and the distance from one baseline to the next, at a size.</summary>
    public (float Ascent, float Descent, float LineHeight) GetMetrics(int size)
    {
        var (a, d, gap) = Face.Metrics(size);
        return (a, d, a - d + gap);
    }

    /// <summary>Makes sure the atlas holds the characters of a text at a size and style.</summary>
    public void RequestCharacters(string text, int size, FontStyle style = FontStyle.Normal)
    {
        foreach (var rune in text.EnumerateRunes()) GetGlyph(rune.Value, size, style);
    }

    /// <summary>The glyph of a character at a size, rasterized into the atlas if it was not there yet.</summary>
    public Glyph GetGlyph(int codepoint, int size, FontStyle style = FontStyle.Normal)
    {
        if ((uint)codepoint < 128)
        {
            var table = AsciiGlyphs(size, style);
            return table[codepoint] ??= FindGlyph(codepoint, size, style);
        }
        return FindGlyph(codepoint, size, style);
    }

    private Glyph?[] AsciiGlyphs(int size, FontStyle style)
    {
        if (_lastAsciiGlyphs != null && _lastAsciiGlyphsKey == (size, style)) return _lastAsciiGlyphs;
        if (!_asciiGlyphs.TryGetValue((size, style), out var table)) _asciiGlyphs[(size, style)] = table = new Glyph?[128];
        _lastAsciiGlyphsKey = (size, style);
        return _lastAsciiGlyphs = table;
    }

    private Glyph FindGlyph(int codepoint, int size, FontStyle style)
    {
        var r = Resolve(codepoint, size, style);
        var key = (r.Face, r.Glyph, size, r.SynthBold);
        if (_glyphs.TryGetValue(key, out var known)) return known with { Italic = r.SynthItalic };
        var advance = r.Face.Advance(r.Glyph, size);
        var (x0, y0, x1, y1) = r.Face.Box(r.Glyph, size);
        var w = x1 - x0;
        var h = y1 - y0;
        var coverage = r.Face.Rasterize(r.Glyph, size, w, h);
        if (r.SynthBold && w > 0)
        {
            coverage = Embolden(coverage, w, h, BoldExtra(size));
            w += (int)BoldExtra(size);
            x1 = x0 + w;
            advance += BoldExtra(size);
        }
        var (ax, ay) = w > 0 && h > 0 ? Place(w, h) : (0, 0);
        if (w > 0 && h > 0)
        {
            var atlas = Atlas;
            for (var row = 0; row < h; row++)
            {
                // Coverage rows run top-down; atlas rows bottom-up.
                var dst = ((ay + h - 1 - row) * atlas.Width + ax) * 4 + 3;
                var src = row * w;
                for (var col = 0; col < w; col++) atlas.Pixels[dst + col * 4] = coverage[src + col];
            }
            atlas.MarkChanged();
        }
        var glyph = new Glyph(advance, x0, y0, x1, y1, ax, ay, false);
        _glyphs[key] = glyph;
        return glyph with { Italic = r.SynthItalic };
    }

    private (FontFace Face, int Glyph, bool SynthBold, bool SynthItalic) Resolve(int codepoint, int size, FontStyle style)
    {
        if (_resolved.TryGetValue((codepoint, 0, style), out var known)) return known;
        var bold = style is FontStyle.Bold or FontStyle.BoldItalic;
        var italic = style is FontStyle.Italic or FontStyle.BoldItalic;
        var styled = style switch
        {
            FontStyle.Bold => BoldFace,
            FontStyle.Italic => ItalicFace,
            FontStyle.BoldItalic => BoldItalicFace ?? BoldFace,
            _ => null,
        };
        (FontFace, int, bool, bool) result;
        if (styled != null && styled.HasGlyph(codepoint))
        {
            var italicHere = italic && styled != ItalicFace && styled != BoldItalicFace;
            result = (styled, styled.GlyphIndex(codepoint), false, italicHere);
        }
        else
        {
            var face = FaceFor(codepoint);
            result = (face, face.GlyphIndex(codepoint), bold, italic);
        }
        _resolved[(codepoint, 0, style)] = result;
        return result;
    }

    private FontFace FaceFor(int codepoint)
    {
        if (Face.HasGlyph(codepoint) || codepoint < 32) return Face;
        foreach (var f in _fallbacks)
        {
            if (f.HasGlyph(codepoint)) return f;
        }
        if (UseSystemFallback && SystemFonts.ForCharacter(codepoint) is { } system) return system;
        return Face;
    }

    private (int X, int Y) Place(int w, int h)
    {
        while (true)
        {
            if (_shelfX + w + Padding > Atlas.Width)
            {
                _shelfX = Padding;
                _shelfY += _shelfHeight + Padding;
                _shelfHeight = 0;
            }
            if (_shelfY + h + Padding <= Atlas.Height && w + 2 * Padding <= Atlas.Width)
            {
                var at = (_shelfX, _shelfY);
                _shelfX += w + Padding;
                _shelfHeight = Math.Max(_shelfHeight, h);
                return at;
            }
            Grow();
        }
    }

    private void Grow()
    {
        var oldHeight = Atlas.Height;
        if (Atlas.Width > 8192) throw new InvalidOperationException("the atlas of font " + Name + " is full");
        // Doubling the height keeps every glyph's texels; the width doubles only past a square.
        if (Atlas.Height > Atlas.Width) Atlas.Resize(Atlas.Width * 2, Atlas.Height);
        else Atlas.Resize(Atlas.Width, Atlas.Height * 2);
        var p = Atlas.Pixels;
        for (var y = 0; y < Atlas.Height; y++)
        {
            for (var x = 0; x < Atlas.Width; x++)
            {
                var i = (y * Atlas.Width + x) * 4;
                p[i] = 255;
                p[i + 1] = 255;
                p[i + 2] = 255;
            }
        }
        if (Atlas.Height == oldHeight)
        {
            // The width grew: the shelves may use the new room on the right from the next shelf on.
            _shelfX = Atlas.Width;
        }
        EngineLog.Info("font atlas " + Name + " grew to " + Atlas.Width + "x" + Atlas.Height);
        foreach (var text in _texts) text.OnAtlasRebuilt();
        AtlasRebuilt?.Invoke();
    }

    private static float BoldExtra(int size) => MathF.Max(1f, MathF.Round(size / 24f));

    private static byte[] Embolden(byte[] coverage, int w, int h, float extra)
    {
        var grow = (int)extra;
        var nw = w + grow;
        var result = new byte[nw * h];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < nw; x++)
            {
                var max = 0;
                for (var k = 0; k <= grow; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < w) max = Math.Max(max, coverage[y * w + sx]);
                }
                result[y * nw + x] = (byte)max;
            }
        }
        return result;
    }

    private static FontFace? StyleFace(string pattern, FontFace regular)
    {
        var match = SystemFonts.Match(pattern);
        if (match == null) return null;
        var face = FontFace.Load(match.Value.Path, match.Value.Index);
        return face == regular ? null : face;
    }

    public override string ToString() => Name;
}
