/*
 * Subscribes to the overlay's drawing event while enabled and walks the canvases afresh on each
 * call, so graphics that appear, move or change their flag need no registration. OnEnable and
 * OnDisable must stay paired, or the overlay would keep calling a disabled component.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// Outlines in red every UI element that catches pointer input (a graphic whose ray-cast flag is on), in the
/// development editor's overlay pass only; elsewhere it draws nothing.
/// </summary>
public class RaycastShow : Component
{
    /// <summary>
    /// Refilled for each graphic, which saves an array per outline.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private SceneOverlay? _overlay;

    protected override void OnEnable()
    {
        if (!LuaBehaviour.IsDevelopmentEditor(SceneObject.Engine.App.Platform)) return;
        _overlay = SceneOverlay.Of(SceneObject.Engine);
        _overlay.Drawing += Draw;
    }

    protected override void OnDisable()
    {
        // Null when OnEnable left early outside the development editor.
        if (_overlay != null) _overlay.Drawing -= Draw;
        _overlay = null;
    }

    private void Draw(SceneOverlay overlay)
    {
        foreach (var canvas in UISystem.Of(SceneObject.Engine).Canvases)
        {
            // The search below a root also reaches nested canvases; visiting those too would draw
            // their graphics twice.
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled) continue;
            var toScreen = canvas.WorldToScreen;
            foreach (var graphic in canvas.SceneObject.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.RaycastTarget || !graphic.IsActiveAndEnabled) continue;
                graphic.Rect.GetWorldCorners(_corners);
                for (var i = 0; i < 4; i++)
                {
                    var from = Vector3.Transform(_corners[i], toScreen);
                    // The remainder closes the outline: corner 3 joins back to corner 0.
                    var to = Vector3.Transform(_corners[(i + 1) % 4], toScreen);
                    overlay.DrawLine(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), Color.Red);
                }
            }
        }
    }
}
