namespace Brume.Platform.Rendering;

/// <summary>
/// A host's drawing side: it draws each frame's draw list and reads back what it drew. The headless host records
/// the frames; the window host draws them on the GPU. Everything up to this interface is the same for both.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Whether cameras can render into textures and run image effects.</summary>
    bool SupportsImageEffects { get; }

    /// <summary>Draws the frame over a screen of the given size in pixels.</summary>
    void Draw(FrameDrawList frame, int screenWidth, int screenHeight);

    /// <summary>Copies the rectangle (origin bottom-left, inside the screen) of what was drawn this frame into the image at (0, 0).</summary>
    void ReadScreen(int x, int y, RgbImage into);
}
