using StbImageWriteSharp;

namespace Brume.Platform.Rendering;

/// <summary>
/// An image with 8-bit red, green and blue channels and no alpha, rows stored bottom row first (the screen's
/// origin is its bottom-left corner). New images are black.
/// </summary>
public sealed class RgbImage
{
    public RgbImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 3];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Red, green, blue for each pixel, row after row from the bottom.</summary>
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B) GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b)
    {
        var i = Index(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
    }

    /// <summary>The image as a PNG file (8-bit RGB).</summary>
    public byte[] EncodePng()
    {
        // PNG rows run from the top.
        var rowBytes = Width * 3;
        var topFirst = new byte[Pixels.Length];
        for (var y = 0; y < Height; y++) Array.Copy(Pixels, y * rowBytes, topFirst, (Height - 1 - y) * rowBytes, rowBytes);
        using var png = new MemoryStream();
        new ImageWriter().WritePng(topFirst, Width, Height, ColorComponents.RedGreenBlue, png);
        return png.ToArray();
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), "pixel (" + x + ", " + y + ") is outside the " + Width + "x" + Height + " image");
        return (y * Width + x) * 3;
    }
}
