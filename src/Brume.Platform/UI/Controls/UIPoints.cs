using System.Numerics;

namespace Brume.Platform.UI;

/// <summary>Conversions between screen pixels and a UI element's own space, through the canvas that draws it.</summary>
public static class UIPoints
{
    /// <summary>The screen point in the element's own space (relative to its pivot); false when it has no canvas.</summary>
    public static bool ScreenToLocal(UIRect rect, Vector2 screen, out Vector2 local)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null)
        {
            local = default;
            return false;
        }
        var world = canvas.ScreenToWorld(screen);
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>A point of the element's own space on the screen.</summary>
    public static Vector2 LocalToScreen(UIRect rect, Vector2 local)
    {
        var canvas = rect.SceneObject.GetComponentInParent<Canvas>();
        var world = rect.TransformPoint(new Vector3(local, 0));
        if (canvas == null) return new Vector2(world.X, world.Y);
        var s = Vector3.Transform(world, canvas.WorldToScreen);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The centre of the element on the screen.</summary>
    public static Vector2 Center(UIRect rect) => LocalToScreen(rect, rect.Rect.Center);
}
