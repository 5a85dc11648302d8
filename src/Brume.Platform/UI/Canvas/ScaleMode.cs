namespace Brume.Platform.UI;

/// <summary>How a <see cref="CanvasScaler"/> chooses the canvas's scale factor.</summary>
public enum ScaleMode
{
    /// <summary>A fixed scale factor.</summary>
    ConstantPixelSize,

    /// <summary>The factor that fits the reference resolution to the screen, blending width and height.</summary>
    ScaleWithScreenSize,
}
