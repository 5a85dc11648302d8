using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// Finds the graphics of one canvas under a screen point for the event system: only graphics that are ray cast
/// targets, inside every clip rectangle above them, and not under a canvas group that blocks ray casts. A nested
/// canvas that sorts on its own needs a raycaster of its own.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    private static readonly List<GraphicRaycaster> Registered = new();

    /// <summary>The enabled raycasters of every engine, in the order they were enabled.</summary>
    public static IReadOnlyList<GraphicRaycaster> All => Registered;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    /// <summary>Adds the hits at the event's position to <paramref name="results"/>, front-most last within this canvas.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var drawing = canvas.DrawingCanvas;
        var toScreen = drawing.WorldToScreen;
        var point = eventData.Position;
        // Groups and clips above a nested canvas still apply to it.
        Rect? clip = null;
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return;
            if (g is { IsActiveAndEnabled: true, IgnoreParentGroups: true }) break;
        }
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
        {
            if (t is UIRect r && r.SceneObject.GetComponent<RectClip>() is { IsActiveAndEnabled: true }) clip = Intersect(clip, ScreenBounds(r, toScreen));
        }
        var drawOrder = DrawOrderOf(drawing);
        var depth = 0;
        Walk(canvas.Transform, canvas, point, toScreen, clip, drawOrder, ref depth, results);
    }

    private void Walk(Transform t, Canvas own, Vector2 point, Matrix4x4 toScreen, Rect? clip, int drawOrder, ref int depth, List<RaycastResult> results)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (t is UIRect rect)
        {
            var nested = obj.GetComponent<Canvas>();
            if (nested != null && nested != own && nested.IsActiveAndEnabled && nested.OverrideSorting) return;
            var group = obj.GetComponent<CanvasGroup>();
            if (group is { IsActiveAndEnabled: true, BlocksRaycasts: false }) return;
            if (obj.GetComponent<RectClip>() is { IsActiveAndEnabled: true }) clip = Intersect(clip, ScreenBounds(rect, toScreen));
            var graphic = obj.GetComponent<Graphic>();
            if (graphic is { RaycastTarget: true, IsActiveAndEnabled: true })
            {
                depth++;
                if ((clip == null || clip.Value.Contains(point)) && graphic.IsRaycastHit(point))
                    results.Add(new RaycastResult(obj, graphic, this, drawOrder, depth, point));
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], own, point, toScreen, clip, drawOrder, ref depth, results);
    }

    private int DrawOrderOf(Canvas drawing)
    {
        var lists = UISystem.Of(Engine).DrawLists;
        for (var i = 0; i < lists.Count; i++)
        {
            if (lists[i].Canvas == drawing) return i;
        }
        // Not drawn yet (before the first UI step): fall back on the sorting order.
        return drawing.SortingOrder;
    }

    private static Rect ScreenBounds(UIRect rect, Matrix4x4 toScreen)
    {
        var r = rect.Rect;
        var m = rect.LocalToWorld * toScreen;
        Span<Vector3> c =
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        ];
        float minX = c[0].X, minY = c[0].Y, maxX = c[0].X, maxY = c[0].Y;
        for (var i = 1; i < 4; i++)
        {
            minX = MathF.Min(minX, c[i].X);
            minY = MathF.Min(minY, c[i].Y);
            maxX = MathF.Max(maxX, c[i].X);
            maxY = MathF.Max(maxY, c[i].Y);
        }
        return Rect.FromMinMax(minX, minY, maxX, maxY);
    }

    private static Rect Intersect(Rect? outer, Rect inner) => outer is { } o ? Rect.Intersect(o, inner) : inner;

    protected internal override void OnEnable() => Registered.Add(this);

    protected internal override void OnDisable() => Registered.Remove(this);
}
