using System.Numerics;
using Brume.Platform.Scene;

namespace Brume.Platform.Physics;

/// <summary>What a physics ray cast hit: the collider, the point and surface normal in world space, and the distance along the ray.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; set; }

    public Vector3 Normal { get; set; }

    public float Distance { get; set; }

    public Collider? Collider { get; set; }

    public Transform? Transform => Collider?.Transform;

    public SceneObject? SceneObject => Collider?.SceneObject;
}
