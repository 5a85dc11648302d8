namespace Brume.Platform.Rendering;

/// <summary>
/// Everything one frame draws, in three parts drawn in order: each camera's pass (lowest depth first), then the
/// overlay canvases in sorting order on top, then the screen part over everything (the screen layers, the
/// development outlines, the frame info). A new kind of drawable joins a camera's world list, a canvas's list or
/// the screen list; a host draws nothing beside them.
/// </summary>
public sealed class FrameDrawList
{
    public List<CameraPass> Cameras { get; } = new();

    /// <summary>The canvases drawn over every camera (overlay mode), in sorting order.</summary>
    public List<UIDrawList> OverlayCanvases { get; } = new();

    /// <summary>
    /// What is drawn over everything, in screen pixels: the engine's screen layers (web pages shown over the game),
    /// then the development outlines (<see cref="SceneOverlay"/>), then the frame info when the host shows it.
    /// </summary>
    public DrawList Screen { get; } = new();
}
