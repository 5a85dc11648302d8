namespace Brume.Platform.Animation;

/// <summary>How a curve passes between keys: straight lines, or a smooth (cubic) path whose slope at each inner key follows its neighbours and is flat at the ends.</summary>
public enum CurveInterpolation
{
    Linear,
    Smooth,
}
