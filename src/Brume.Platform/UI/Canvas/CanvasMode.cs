namespace Brume.Platform.UI;

/// <summary>How a root canvas covers the screen.</summary>
public enum CanvasMode
{
    /// <summary>Drawn over everything; canvas world units are screen pixels.</summary>
    Overlay,

    /// <summary>Placed in front of a camera and drawn through it, covering its view.</summary>
    Camera,
}
