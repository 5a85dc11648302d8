using System.Numerics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// Screen pixels of a world point on a UI element. On an overlay canvas world units already are screen pixels and
/// no camera takes part; anywhere else the given camera projects the point.
/// </summary>
internal static class ScreenProjection
{
    public static bool TryToScreen(SceneObject onObject, Camera? camera, Vector3 world, out Vector3 screen)
    {
        var canvas = onObject.GetComponentInParent<Canvas>();
        if (canvas != null && canvas.RootCanvas.Mode == CanvasMode.Overlay)
        {
            screen = world;
            return true;
        }
        if (camera == null || camera.IsDestroyed)
        {
            screen = default;
            return false;
        }
        screen = camera.WorldToScreenPoint(world);
        return true;
    }
}
