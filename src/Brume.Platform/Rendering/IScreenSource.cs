namespace Brume.Platform.Rendering;

/// <summary>What a host offers screen captures: the drawing surface's size and a read of what it drew this frame.</summary>
public interface IScreenSource
{
    (int Width, int Height) ScreenSize { get; }

    /// <summary>Copies the rectangle (origin bottom-left, inside the screen) into the image at (0, 0).</summary>
    void ReadScreen(int x, int y, RgbImage into);
}
