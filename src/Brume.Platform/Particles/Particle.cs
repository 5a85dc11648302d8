using System.Numerics;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Particles;

/// <summary>One live particle: where it is (in the system's simulation space), how it moves and how old it is.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Rotation;
    public float Size;
    public Color Color;
    public float Lifetime;
    public float Age;

    /// <summary>The fraction of its life the particle has lived, 0 to 1.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
