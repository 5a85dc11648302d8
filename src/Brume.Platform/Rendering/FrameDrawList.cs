namespace Brume.Platform.Rendering;

/// <summary>
/// Everything one frame draws, in order: each camera's pass (lowest depth first), then the overlay canvases in
/// sorting order on top. A new kind of drawable joins a camera's world list or a canvas's list.
/// </summary>
public sealed class FrameDrawList
{
    public List<CameraPass> Cameras { get; } = new();

    /// <summary>The canvases drawn over every camera, in sorting order.</summary>
    public List<UIDrawList> Overlay { get; } = new();
}
