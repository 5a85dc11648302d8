using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// Outlines in red every UI element that catches pointer input (a graphic whose ray-cast flag is on), in the
/// development editor's overlay pass only; elsewhere it draws nothing. What a clipping rectangle above it hides
/// (the pages of a page view out of sight, rows scrolled away) catches nothing there, so only the part inside
/// the clip is outlined, and nothing of an element clipped out whole.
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
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled) continue;
            var toScreen = canvas.WorldToScreen;
            foreach (var graphic in canvas.SceneObject.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.RaycastTarget || !graphic.IsActiveAndEnabled) continue;
                graphic.Rect.GetWorldCorners(_corners);
                for (var i = 0; i < 4; i++) _corners[i] = Vector3.Transform(_corners[i], toScreen);
                var clip = ClipAbove(graphic.Rect, canvas.Transform, toScreen);
                if (clip is { } c && !Inside(c))
                {
                    var bounds = Bounds();
                    if (!bounds.Overlaps(c)) continue;
                    var shown = Rect.Intersect(bounds, c);
                    _corners[0] = new Vector3(shown.XMin, shown.YMin, 0);
                    _corners[1] = new Vector3(shown.XMin, shown.YMax, 0);
                    _corners[2] = new Vector3(shown.XMax, shown.YMax, 0);
                    _corners[3] = new Vector3(shown.XMax, shown.YMin, 0);
                }
                for (var i = 0; i < 4; i++)
                {
                    var from = _corners[i];
                    var to = _corners[(i + 1) % 4];
                    overlay.DrawLine(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), Color.Red);
                }
            }
        }
    }

    /// <summary>The screen rectangle left by the active clips at and above the element up to its canvas, or null for none.</summary>
    private static Rect? ClipAbove(UIRect rect, Transform canvas, Matrix4x4 toScreen)
    {
        Rect? clip = null;
        for (Transform? t = rect; t != null; t = t.Parent)
        {
            if (t is UIRect r && t.SceneObject.GetComponent<RectClip>() is { IsActiveAndEnabled: true })
            {
                var bounds = ScreenBounds(r, toScreen);
                clip = clip is { } c ? (c.Overlaps(bounds) ? Rect.Intersect(c, bounds) : default) : bounds;
            }
            if (t == canvas) break;
        }
        return clip;
    }

    private bool Inside(Rect clip)
    {
        foreach (var corner in _corners)
        {
            if (corner.X < clip.XMin - 0.5f || corner.X > clip.XMax + 0.5f || corner.Y < clip.YMin - 0.5f || corner.Y > clip.YMax + 0.5f) return false;
        }
        return true;
    }

    private Rect Bounds()
    {
        float minX = _corners[0].X, minY = _corners[0].Y, maxX = minX, maxY = minY;
        for (var i = 1; i < 4; i++)
        {
            minX = MathF.Min(minX, _corners[i].X);
            minY = MathF.Min(minY, _corners[i].Y);
            maxX = MathF.Max(maxX, _corners[i].X);
            maxY = MathF.Max(maxY, _corners[i].Y);
        }
        return Rect.FromMinMax(minX, minY, maxX, maxY);
    }

    private static Rect ScreenBounds(UIRect rect, Matrix4x4 toScreen)
    {
        var r = rect.Rect;
        var m = rect.LocalToWorld * toScreen;
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        return Rect.FromMinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
