using System.Numerics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// One hit of a UI ray cast: the graphic's object, the raycaster that found it, the place of its canvas's draw
/// list among all draw lists (higher draws later, in front) and its place in that canvas's drawing order.
/// </summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, GraphicRaycaster? Raycaster, int DrawOrder, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject != null;
}
