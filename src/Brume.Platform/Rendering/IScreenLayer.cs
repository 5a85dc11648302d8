namespace Brume.Platform.Rendering;

/// <summary>
/// Something the host draws over the whole frame, above every camera and canvas (a web page shown over the
/// game). Layers are kept in <see cref="Core.Engine.ScreenLayers"/> and asked in order, on the main thread.
/// </summary>
public interface IScreenLayer
{
    /// <summary>Appends this frame's quads, in screen pixels (origin bottom-left), to the frame's screen list.</summary>
    void Draw(DrawList screen, int screenWidth, int screenHeight);
}
