using Brume.Platform.Scene;

namespace Brume.Platform.Physics;

/// <summary>Ray casts against the enabled colliders: the nearest hit within a length, on the layers of a mask.</summary>
public static class PhysicsWorld
{
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        var found = false;
        var best = maxDistance;
        foreach (var c in Collider.All)
        {
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            if (!new LayerMask(layerMask).Contains(c.SceneObject.Layer)) continue;
            if (!c.Intersect(ray, out var d, out var n) || d > best) continue;
            best = d;
            found = true;
            hit = new RaycastHit { Collider = c, Distance = d, Normal = n, Point = ray.GetPoint(d) };
        }
        return found;
    }
}
