namespace Brume.Platform.Rendering;

/// <summary>
/// The headless host's renderer: it keeps the last frame's draw list for tests and tools and draws nothing, so a
/// screen read answers black.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    public bool SupportsImageEffects { get; set; } = true;

    /// <summary>The last frame drawn; the engine reuses it, so read it before the next frame.</summary>
    public FrameDrawList? LastFrame { get; private set; }

    public int FramesDrawn { get; private set; }

    public void Draw(FrameDrawList frame, int screenWidth, int screenHeight)
    {
        LastFrame = frame;
        FramesDrawn++;
    }

    public void ReadScreen(int x, int y, RgbImage into) => Array.Clear(into.Pixels);
}
