using Brume.Platform.Mathematics;

namespace Brume.Platform.Particles;

/// <summary>A particle colour that is a constant or random between two colours, picked per particle.</summary>
public sealed class ParticleColorRange
{
    public Color Min = Color.White;
    public Color Max = Color.White;

    public ParticleColorRange()
    {
    }

    public ParticleColorRange(Color min, Color max)
    {
        Min = min;
        Max = max;
    }

    public Color Constant
    {
        get => Min;
        set => Min = Max = value;
    }

    internal Color Pick(ref ParticleRandom random) => Min == Max ? Min : Color.Lerp(Min, Max, random.NextFloat());
}
