using System.Buffers.Binary;
using Brume.Platform.Logging;
using Brume.Platform.Lua;
using Brume.Platform.Mathematics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Brume.Platform.Rendering;

/// <summary>
/// An image in memory, RGBA with one byte per channel, rows from the bottom up (texture coordinate v = 0 is the
/// first row). The renderer uploads it and uploads it again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private static Texture? _white;
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>The largest width or height an image file may have; a larger one is refused before it is decoded.</summary>
    public const int MaxSide = 8192;

    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>RGBA bytes, bottom row first.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Whether sampling blends neighbouring texels (true) or takes the nearest one.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>
    /// Whether texture coordinates outside 0 to 1 wrap around (true) or stop at the edge texels. Sprites stop at
    /// the edge, so that blending at a border never picks up the opposite side.
    /// </summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Grows with every change of size or pixels.</summary>
    public int Version { get; private set; }

    /// <summary>A one-texel white texture: what untextured graphics sample.</summary>
    public static Texture White
    {
        get
        {
            if (_white != null) return _white;
            var t = new Texture(1, 1, "white");
            t.Pixels.AsSpan().Fill(255);
            return _white = t;
        }
    }

    /// <summary>Decodes a PNG (or any format the decoder knows) file; a damaged or oversized one fails with <see cref="InvalidDataException"/>.</summary>
    public static Texture Load(string path)
    {
        var texture = Decode(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path));
        return texture;
    }

    /// <summary>
    /// Loads an image file for drawing; a damaged or oversized one is reported in the log once, with its path and the
    /// reason, and a stand-in (a magenta and black checkerboard) is answered so the game goes on and the gap shows.
    /// </summary>
    public static Texture LoadOrStandIn(string path)
    {
        try
        {
            return Load(path);
        }
        catch (InvalidDataException e)
        {
            bool first;
            lock (Reported) first = Reported.Add(System.IO.Path.GetFullPath(path));
            if (first) EngineLog.Error("the image " + path + " cannot be drawn: " + e.Message + "; a stand-in is drawn in its place");
            return StandIn(System.IO.Path.GetFileNameWithoutExtension(path));
        }
    }

    /// <summary>The checkerboard drawn in place of an image that cannot be loaded.</summary>
    public static Texture StandIn(string name)
    {
        const int size = 32;
        const int square = 8;
        var t = new Texture(size, size, name) { Smooth = false, IsStandIn = true };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++) t.SetPixel(x, y, (x / square + y / square) % 2 == 0 ? new Color32(255, 0, 255, 255) : new Color32(0, 0, 0, 255));
        }
        return t;
    }

    /// <summary>Whether this is the stand-in for an image that could not be loaded.</summary>
    public bool IsStandIn { get; private init; }

    /// <summary>
    /// Decodes an image; one that is not an image, is damaged or is larger than <see cref="MaxSide"/> a side fails
    /// with <see cref="InvalidDataException"/> saying which. The size is read from the header before any pixel is.
    /// </summary>
    public static Texture Decode(byte[] encoded, string name = "texture")
    {
        var image = DecodeChecked(encoded);
        var t = new Texture(image.Width, image.Height, name);
        // Files store the top row first; textures keep the bottom row first.
        var row = image.Width * 4;
        for (var y = 0; y < image.Height; y++) Array.Copy(image.Data, (image.Height - 1 - y) * row, t.Pixels, y * row, row);
        return t;
    }

    private static ImageResult DecodeChecked(byte[] encoded)
    {
        var (width, height) = HeaderSize(encoded) ?? throw new InvalidDataException("not an image (PNG, JPEG, BMP, TGA or GIF)");
        if (width > MaxSide || height > MaxSide)
            throw new InvalidDataException("the image is " + width + " x " + height + " pixels; at most " + MaxSide + " a side is loaded");
        if (width <= 0 || height <= 0) throw new InvalidDataException("the image has no pixels");
        try
        {
            return ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha)
                ?? throw new InvalidDataException("the image data is damaged");
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            // The decoder's own messages can quote the file's bytes: only a short, printable one is kept.
            var reason = e.Message;
            var plain = reason.Length is > 0 and <= 60 && reason.All(c => c is >= ' ' and <= '~');
            throw new InvalidDataException("the image data is damaged" + (plain ? " (" + reason + ")" : ""));
        }
    }

    /// <summary>
    /// The size an image's header states. A PNG's is read here: the decoder's own look refuses a large one as if it
    /// were no image, and it reads on past the header, so a damaged body would read as no image either.
    /// </summary>
    private static (long Width, long Height)? HeaderSize(byte[] encoded)
    {
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        if (encoded.Length >= 24 && encoded.AsSpan(0, 16).SequenceEqual(png))
            return (BinaryPrimitives.ReadUInt32BigEndian(encoded.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(encoded.AsSpan(20)));
        try
        {
            using var header = new MemoryStream(encoded, writable: false);
            return ImageInfo.FromStream(header) is { } info ? (info.Width, info.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Encodes the texture as PNG, top row first as image files are.</summary>
    public byte[] EncodeToPng()
    {
        var row = Width * 4;
        var flipped = new byte[Pixels.Length];
        for (var y = 0; y < Height; y++) Array.Copy(Pixels, (Height - 1 - y) * row, flipped, y * row, row);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(flipped, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    public void Fill(Color32 c)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = c.A;
        }
        MarkChanged();
    }

    /// <summary>Tells the renderer that the pixels changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// Takes the given RGBA array as the texture's pixels, without copying it, at a new size if it differs: for
    /// pictures decoded elsewhere each frame, which the renderer then uploads straight from the decoder's array.
    /// The caller hands the array over and keeps no other use of it. Not for scripts (a Lua string is no pixel array).
    /// </summary>
    [ScriptHidden]
    public void TakePixels(byte[] rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels are not " + width + " x " + height + " RGBA", nameof(rgba));
        Pixels = rgba;
        Width = width;
        Height = height;
        MarkChanged();
    }

    /// <summary>Grows the texture, keeping the existing pixels at the same texel positions.</summary>
    public void Resize(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var rows = Math.Min(height, Height);
        var row = Math.Min(width, Width) * 4;
        for (var y = 0; y < rows; y++) Array.Copy(Pixels, y * Width * 4, pixels, y * width * 4, row);
        Pixels = pixels;
        Width = width;
        Height = height;
        MarkChanged();
    }

    public override string ToString() => Name + " (" + Width + "x" + Height + ")";
}
