namespace Brume.Platform.Rendering;

/// <summary>
/// What a host's GPU side offers the engine: drawing the frame's UI draw lists.
/// The headless host has none; everything up to this interface is the same with or without a window.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws the lists in order over a screen of the given size in pixels.</summary>
    void Draw(IReadOnlyList<UIDrawList> lists, int screenWidth, int screenHeight);
}
