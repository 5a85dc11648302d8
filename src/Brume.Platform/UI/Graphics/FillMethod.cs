namespace Brume.Platform.UI;

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sweep around the centre starting at the top, like a clock hand.</summary>
    Radial360,
}
