using Brume.Platform.Mathematics;

namespace Brume.Platform.Rendering;

/// <summary>
/// What one camera draws in a frame: the background, its world renderers (already sorted, in screen pixels),
/// the canvases placed through it, and, when it renders into a texture, the image effects' passes that end on
/// the screen.
/// </summary>
public sealed class CameraPass
{
    internal CameraPass(Camera camera) => Camera = camera;

    public Camera Camera { get; internal set; }

    /// <summary>The colour the pass starts from, or null to draw over what is there.</summary>
    public Color? Clear { get; internal set; }

    /// <summary>The renderers drawn, in drawing order.</summary>
    public List<Renderer> Renderers { get; } = new();

    public DrawList World { get; } = new();

    /// <summary>Canvases in camera mode on this camera, in sorting order, drawn after the world.</summary>
    public List<UIDrawList> Canvases { get; } = new();

    /// <summary>The texture the pass draws into; null draws straight to the screen.</summary>
    public RenderTexture? Target { get; internal set; }

    /// <summary>Full-screen passes after the world and canvases, in order; the last one draws on the screen.</summary>
    public List<ImageBlit> Blits { get; } = new();
}
