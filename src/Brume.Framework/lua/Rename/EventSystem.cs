using System.Numerics;
using UIEventSystem = Brume.Platform.UI.EventSystem;

namespace Rename;

/// <summary>The UI hit test offered to scripts.</summary>
public static class EventSystem
{
    /// <summary>Whether the current UI event system's ray cast at (x, y) hits anything; false without an event system.</summary>
    public static bool IsPointerOverSceneObject(Vector3 screenPosition)
    {
        var current = UIEventSystem.Current;
        if (current == null) return false;
        return current.RaycastAll(new Vector2(screenPosition.X, screenPosition.Y)).Count > 0;
    }
}
