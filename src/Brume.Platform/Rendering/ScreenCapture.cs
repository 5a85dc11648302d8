using Brume.Platform.Core;

namespace Brume.Platform.Rendering;

/// <summary>
/// Reads the drawn screen into images. Read at the end of the frame (a routine that yields
/// <see cref="WaitForEndOfFrame"/>), when the frame is fully drawn and not yet shown.
/// </summary>
public sealed class ScreenCapture
{
    internal ScreenCapture()
    {
    }

    /// <summary>The host's surface; none before a host runs, when the screen is empty.</summary>
    public IScreenSource? Source { get; internal set; }

    public (int Width, int Height) ScreenSize => Source?.ScreenSize ?? (0, 0);

    /// <summary>An image of the screen rectangle (origin bottom-left), which must lie on the screen.</summary>
    public RgbImage Read(int x, int y, int width, int height)
    {
        var (screenWidth, screenHeight) = ScreenSize;
        if (width < 1 || height < 1 || x < 0 || y < 0 || x + width > screenWidth || y + height > screenHeight)
            throw new ArgumentOutOfRangeException(nameof(width), "the rectangle (" + x + ", " + y + ", " + width + "x" + height + ") is not inside the " + screenWidth + "x" + screenHeight + " screen");
        var image = new RgbImage(width, height);
        Source!.ReadScreen(x, y, image);
        return image;
    }
}
