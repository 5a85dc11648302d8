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

    /// <summary>Decodes a PNG (or any format the decoder knows) file.</summary>
    public static Texture Load(string path)
    {
        var texture = Decode(File.ReadAllBytes(path), System.IO.Path.GetFileNameWithoutExtension(path));
        return texture;
    }

    public static Texture Decode(byte[] encoded, string name = "texture")
    {
        var image = ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var t = new Texture(image.Width, image.Height, name);
        // Files store the top row first; textures keep the bottom row first.
        var row = image.Width * 4;
        for (var y = 0; y < image.Height; y++) Array.Copy(image.Data, (image.Height - 1 - y) * row, t.Pixels, y * row, row);
        return t;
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
