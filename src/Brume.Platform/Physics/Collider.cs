using System.Numerics;
using Brume.Platform.Scene;

namespace Brume.Platform.Physics;

/// <summary>A shape that physics ray casts can hit, placed by its object's transform.</summary>
public abstract class Collider : Component
{
    private static readonly List<Collider> Registered = new();

    public Vector3 Center;

    internal static IReadOnlyList<Collider> All => Registered;

    /// <summary>The distance along the ray to the shape's surface and the normal there, when the ray meets it.</summary>
    public abstract bool Intersect(Ray ray, out float distance, out Vector3 normal);

    protected internal override void OnEnable() => Registered.Add(this);

    protected internal override void OnDisable() => Registered.Remove(this);
}
