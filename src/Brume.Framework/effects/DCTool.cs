using System.Numerics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

/// <summary>
/// When a decoration scene starts, lifts or lowers decoration sprites that share a sprite name so that each
/// stands as far above the floor sprite as the one of its group nearest the world origin; when the tool is
/// destroyed it moves them back by the same computation measured again. The floor is the sprite on an object
/// named "1000" with sorting order -150; a scene without one is left as it is.
/// </summary>
public class DCTool : Component
{
    private const string FloorName = "1000";
    private const int FloorOrder = -150;

    public Dictionary<string, List<SceneObject>> m_Decorates = new();

    public Dictionary<string, SceneObject> m_NearestObj = new();

    public SceneObject? m_Plane;

    protected override void OnStart()
    {
        Collect();
        ChooseReferences();
        Move(1f);
    }

    protected override void OnDestroy() => Move(-1f);

    private void Collect()
    {
        foreach (var sprite in SceneObject.GetComponentsInChildren<SpriteRenderer>())
        {
            var obj = sprite.SceneObject;
            if (obj.Name == FloorName && sprite.SortingOrder == FloorOrder) m_Plane = obj;
            var name = SpriteName(sprite);
            // The sprite that opens a group is its model and does not move with it.
            if (!m_Decorates.TryGetValue(name, out var group)) m_Decorates[name] = new List<SceneObject>();
            else if (!StandsUpright(obj)) group.Add(obj);
        }
        foreach (var name in m_Decorates.Where(g => g.Value.Count <= 1).Select(g => g.Key).ToArray()) m_Decorates.Remove(name);
    }

    private void ChooseReferences()
    {
        foreach (var (name, members) in m_Decorates)
        {
            SceneObject? nearest = null;
            var best = float.PositiveInfinity;
            foreach (var member in members)
            {
                var d = member.Transform.Position.LengthSquared();
                if (d < best)
                {
                    best = d;
                    nearest = member;
                }
            }
            if (nearest != null) m_NearestObj[name] = nearest;
        }
    }

    /// <summary>Moves every member by direction × N × (dRef − dMember), N the floor's normal.</summary>
    private void Move(float direction)
    {
        if (m_Plane == null || m_Plane.IsDestroyed) return;
        var floor = m_Plane.Transform;
        var normal = -Vector3.Transform(Vector3.UnitZ, floor.Rotation);
        var origin = floor.Position;
        foreach (var (name, members) in m_Decorates)
        {
            if (!m_NearestObj.TryGetValue(name, out var reference) || reference.IsDestroyed) continue;
            var dRef = Vector3.Dot(normal, reference.Transform.Position - origin);
            foreach (var member in members)
            {
                if (member.IsDestroyed) continue;
                var dMember = Vector3.Dot(normal, member.Transform.Position - origin);
                member.Transform.Position += normal * (direction * (dRef - dMember));
            }
        }
    }

    /// <summary>The name a decoration is grouped by: its sprite's, or its object's when it has no sprite.</summary>
    private static string SpriteName(SpriteRenderer sprite) => sprite.Sprite?.Name ?? sprite.SceneObject.Name;

    /// <summary>Whether the object is turned a quarter about x (either way), which leaves it out of its group.</summary>
    private static bool StandsUpright(SceneObject obj)
    {
        var x = obj.Transform.LocalEulerAngles.X % 360f;
        if (x > 180f) x -= 360f;
        if (x <= -180f) x += 360f;
        // Angles come back from a quaternion: "exactly 90" allows for the rounding of that trip.
        return MathF.Abs(MathF.Abs(x) - 90f) < 1e-3f;
    }
}
