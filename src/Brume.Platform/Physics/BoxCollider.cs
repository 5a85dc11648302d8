/*
 * Clips a ray against three pairs of parallel faces in the object's local space, then carries the
 * hit point and normal back to world space. Intersect narrows one entry-to-exit interval axis by
 * axis and misses as soon as it is empty. On a miss both out values stay at their defaults.
 */
using System.Numerics;

namespace Brume.Platform.Physics;

/// <summary>A box, axis-aligned in its object's space, of a size around its centre.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    public override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // In the box's own space the test is the slab test; scale and rotation come along with the transform.
        var toLocal = Transform.WorldToLocal;
        var origin = Vector3.Transform(ray.Origin, toLocal) - Center;
        // Left unnormalized, so a step t reaches the same point of the ray in local and world
        // space.
        var dir = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Size / 2f;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var axisIn = -1;
        var signIn = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? origin.X : axis == 1 ? origin.Y : origin.Z;
            var d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            var h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < -h || o > h) return false;
                continue;
            }
            // With h 0.5, o -2 and d 1, t1 is 1.5 and t2 is 2.5: entry is through the negative
            // face, so sign stays -1.
            var t1 = (-h - o) / d;
            var t2 = (h - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axisIn = axis;
                signIn = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0) return false;
        // A ray starting inside has a negative tMin, so its hit is the origin itself.
        var tLocal = tMin >= 0 ? tMin : 0f;
        var localNormal = axisIn switch
        {
            0 => new Vector3(signIn, 0, 0),
            1 => new Vector3(0, signIn, 0),
            2 => new Vector3(0, 0, signIn),
            _ => -dir,
        };
        var localPoint = origin + dir * tLocal + Center;
        var world = Vector3.Transform(localPoint, Transform.LocalToWorld);
        distance = Vector3.Distance(ray.Origin, world);
        // The transposed inverse keeps the normal perpendicular to its face under uneven scale.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = n == Vector3.Zero ? -ray.Direction : Vector3.Normalize(n);
        return true;
    }
}
