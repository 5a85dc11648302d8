using Brume.Platform.Physics;
using Brume.Platform.Scene;

namespace Rename;

/// <summary>Physics ray casts offered to scripts; the hit record comes back through its argument.</summary>
public static class Physics
{
    public static bool Raycast(Ray ray, ref RaycastHit hit, float length, int layerMask) => PhysicsWorld.Raycast(ray, out hit, length, layerMask);

    /// <summary>Of unlimited length, against the default layers.</summary>
    public static bool Raycast(Ray ray, ref RaycastHit hit) => PhysicsWorld.Raycast(ray, out hit, float.PositiveInfinity, Layers.DefaultRaycastLayers);
}
