using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Brume.Platform.UI;

/// <summary>
/// One face of a TrueType or OpenType file (a collection holds several, chosen by index): glyph lookup,
/// metrics and rasterizing. The file's bytes stay in native memory for the life of the process, as the
/// rasterizer reads them in place; faces are shared per file and index.
/// </summary>
public sealed unsafe class FontFace
{
    private static readonly ConcurrentDictionary<(string, int), FontFace> Loaded = new();
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly ConcurrentDictionary<int, int> _glyphs = new();
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;
    private readonly object _lock = new();

    private FontFace(string path, int index)
    {
        var data = ReadIntoNativeMemory(path);
        var offset = StbTrueType.stbtt_GetFontOffsetForIndex(data, index);
        _info = new StbTrueType.stbtt_fontinfo();
        if (offset < 0 || StbTrueType.stbtt_InitFont(_info, data, offset) == 0)
        {
            NativeMemory.Free(data);
            throw new InvalidDataException(path + " is not a font file this engine reads (face " + index + ")");
        }
        Path = path;
        Index = index;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        _ascent = ascent;
        _descent = descent;
        _lineGap = lineGap;
        UnitsPerEm = 1f / StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
    }

    /// <summary>
    /// The file's bytes read straight into native memory: a collection of Chinese faces is 20 MB or more, and a
    /// managed copy of it on the way would be a large-object allocation (and a collection) for nothing.
    /// </summary>
    private static byte* ReadIntoNativeMemory(string path)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        if (length > int.MaxValue) throw new InvalidDataException(path + " is too large for a font file");
        var data = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
        try
        {
            long read = 0;
            while (read < length)
            {
                var n = RandomAccess.Read(file, new Span<byte>(data + read, (int)(length - read)), read);
                if (n == 0) throw new InvalidDataException(path + " ended while it was read");
                read += n;
            }
            return data;
        }
        catch
        {
            NativeMemory.Free(data);
            throw;
        }
    }

    public string Path { get; }

    public int Index { get; }

    public float UnitsPerEm { get; }

    /// <summary>The face of a file, loaded once.</summary>
    public static FontFace Load(string path, int index = 0) => Loaded.GetOrAdd((System.IO.Path.GetFullPath(path), index), static k => new FontFace(k.Item1, k.Item2));

    /// <summary>The glyph of a code point, or 0 (the missing-glyph box) when the face lacks it.</summary>
    public int GlyphIndex(int codepoint) => _glyphs.GetOrAdd(codepoint, cp =>
    {
        lock (_lock) return StbTrueType.stbtt_FindGlyphIndex(_info, cp);
    });

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Scale from font units to pixels for an em of the given size.</summary>
    public float Scale(float pixelSize) => pixelSize / UnitsPerEm;

    /// <summary>Ascent (positive), descent (negative) and line gap at a pixel size.</summary>
    public (float Ascent, float Descent, float LineGap) Metrics(float pixelSize)
    {
        var s = Scale(pixelSize);
        return (_ascent * s, _descent * s, _lineGap * s);
    }

    public float Advance(int glyph, float pixelSize)
    {
        int advance, bearing;
        lock (_lock) StbTrueType.stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        return advance * Scale(pixelSize);
    }

    /// <summary>The glyph's pixel box at a size: x to the right, y downward from the baseline.</summary>
    public (int X0, int Y0, int X1, int Y1) Box(int glyph, float pixelSize)
    {
        int x0, y0, x1, y1;
        var s = Scale(pixelSize);
        lock (_lock) StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, s, s, &x0, &y0, &x1, &y1);
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterizes a glyph into an 8-bit coverage buffer of the box's size (top row first).</summary>
    public byte[] Rasterize(int glyph, float pixelSize, int width, int height)
    {
        var buffer = new byte[width * height];
        if (width == 0 || height == 0) return buffer;
        var s = Scale(pixelSize);
        fixed (byte* p = buffer)
        {
            lock (_lock) StbTrueType.stbtt_MakeGlyphBitmap(_info, p, width, height, width, s, s, glyph);
        }
        return buffer;
    }

    public override string ToString() => System.IO.Path.GetFileName(Path) + "#" + Index;
}
