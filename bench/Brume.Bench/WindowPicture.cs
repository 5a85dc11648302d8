using Raylib_cs;

namespace Brume.Bench;

/// <summary>
/// What a window benchmark drew, read back from the screen before it is shown: window benchmarks check it in
/// their set-up and clean-up, so a frame that draws nothing (or something else than its peer) fails the run
/// rather than being measured.
/// </summary>
internal sealed unsafe class WindowPicture
{
    private readonly byte[] _rgba;

    private WindowPicture(byte[] rgba, int width, int height)
    {
        _rgba = rgba;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The screen as drawn so far in the current frame (call before the frame is shown).</summary>
    public static WindowPicture Grab()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new WindowPicture(bytes, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixels that differ from the background colour by more than a shade.</summary>
    public int Drawn(Color background)
    {
        var n = 0;
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            if (Math.Abs(_rgba[i] - background.R) > 8 || Math.Abs(_rgba[i + 1] - background.G) > 8 || Math.Abs(_rgba[i + 2] - background.B) > 8) n++;
        }
        return n;
    }

    /// <summary>Writes the picture as a PNG, for looking at a check that failed.</summary>
    public void Save(string path)
    {
        fixed (byte* p = _rgba)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }

    /// <summary>Pixels where any channel differs from the other picture's by more than the tolerance.</summary>
    public int DifferentFrom(WindowPicture other, int tolerance = 24)
    {
        if (other.Width != Width || other.Height != Height) return Width * Height;
        var n = 0;
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            if (Math.Abs(_rgba[i] - other._rgba[i]) > tolerance || Math.Abs(_rgba[i + 1] - other._rgba[i + 1]) > tolerance
                || Math.Abs(_rgba[i + 2] - other._rgba[i + 2]) > tolerance) n++;
        }
        return n;
    }

    /// <summary>
    /// Throws unless both pictures drew at least <paramref name="minimumDrawn"/> pixels and differ in at most
    /// <paramref name="mostDifferent"/> (a fraction of the drawn pixels); prints the figures either way.
    /// </summary>
    public static void RequireAlike(string what, WindowPicture brume, WindowPicture peer, Color background, int minimumDrawn, double mostDifferent)
    {
        var drawn = brume.Drawn(background);
        var peerDrawn = peer.Drawn(background);
        var different = brume.DifferentFrom(peer);
        Console.WriteLine("// " + what + ": Brume drew " + drawn + " pixels, the peer " + peerDrawn + ", " + different + " differ");
        if (drawn < minimumDrawn || peerDrawn < minimumDrawn || different > mostDifferent * Math.Max(drawn, peerDrawn))
        {
            var folder = Directory.CreateTempSubdirectory("brume-bench-pictures-").FullName;
            brume.Save(Path.Combine(folder, "brume.png"));
            peer.Save(Path.Combine(folder, "peer.png"));
            Console.WriteLine("// " + what + ": both pictures are in " + folder);
        }
        if (drawn < minimumDrawn || peerDrawn < minimumDrawn)
            throw new InvalidOperationException(what + ": too little drawn (Brume " + drawn + ", peer " + peerDrawn + " pixels, at least " + minimumDrawn + " expected)");
        if (different > mostDifferent * Math.Max(drawn, peerDrawn))
            throw new InvalidOperationException(what + ": Brume's picture and the peer's differ in " + different + " of " + Math.Max(drawn, peerDrawn) + " drawn pixels");
    }
}
