namespace Brume.Platform.Particles;

/// <summary>A small, fast random sequence (xorshift) that a seed repeats exactly.</summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>A value in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A value in [-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;
}
