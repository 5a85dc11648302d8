/*
 * Solves the ray and sphere quadratic in world space, with centre and radius already scaled; the
 * formula relies on a ray direction of unit length.
 */
using System.Numerics;

namespace Brume.Platform.Physics;

/// <summary>A sphere of a radius around its centre; the object's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    public override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var center = Transform.TransformPoint(Center);
        var s = Transform.LossyScale;
        var r = Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var m = ray.Origin - center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = Vector3.Dot(m, m) - r * r;
        // The origin is outside and the ray points away from the centre.
        if (c > 0 && b > 0) return false;
        var disc = b * b - c;
        if (disc < 0) return false;
        // With r 1 and a centre 3 ahead, b is -3, c is 8 and t is 2; from inside, the negative
        // root becomes 0.
        var t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        distance = t;
        var point = ray.GetPoint(t);
        normal = point == center ? -ray.Direction : Vector3.Normalize(point - center);
        return true;
    }
}
