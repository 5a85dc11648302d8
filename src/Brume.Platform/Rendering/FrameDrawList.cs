namespace Brume.Platform.Rendering;

/// <summary>
/// Everything one frame draws, in order: each camera's pass (lowest depth first), then the overlay canvases in
/// sorting order on top, then the screen layers over everything. A new kind of drawable joins a camera's world
/// list, a canvas's list or the screen list.
/// </summary>
public sealed class FrameDrawList
{
    public List<CameraPass> Cameras { get; } = new();

    /// <summary>The canvases drawn over every camera, in sorting order.</summary>
    public List<UIDrawList> Overlay { get; } = new();

    /// <summary>What the engine's screen layers drew over everything (web pages shown over the game).</summary>
    public DrawList Screen { get; } = new();
}
