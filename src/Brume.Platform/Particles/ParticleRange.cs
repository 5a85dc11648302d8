namespace Brume.Platform.Particles;

/// <summary>A particle setting that is a constant (<see cref="Min"/> = <see cref="Max"/>) or random between two values, picked per particle.</summary>
public sealed class ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange()
    {
    }

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>Sets both ends: the value is the same for every particle.</summary>
    public float Constant
    {
        get => Min;
        set => Min = Max = value;
    }

    internal float Pick(ref ParticleRandom random) => Min == Max ? Min : Min + (Max - Min) * random.NextFloat();
}
