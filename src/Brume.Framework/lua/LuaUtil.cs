using System.Numerics;
using Brume.Platform.Audio;
using Brume.Platform.Core;
using Brume.Platform.Input;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;
using UIEventSystem = Brume.Platform.UI.EventSystem;

/// <summary>
/// Small operations on scene objects for the scripts: positions, sizes and colours, UI rectangles, walks over an
/// object's children, tinting a subtree and undoing the tint, and hit tests. Where an operation needs a component
/// the object lacks, it does nothing or answers zeros.
/// </summary>
public static class LuaUtil
{
    /// <summary>The colour each graphic had before the last <see cref="ChangeAllGraphicColor"/>, until <see cref="resetAllGraphicColor"/>.</summary>
    public static readonly Dictionary<Graphic, Color> originGraphicColors = new();

    /// <summary>Forgets the remembered tints (tests only).</summary>
    internal static void Reset() => originGraphicColors.Clear();

    // Transforms.

    public static Vector3 GetGOLocalPos(SceneObject obj) => Need(obj).Transform.LocalPosition;

    public static void SetGOLocalPos(SceneObject obj, float x, float y, float z) => Need(obj).Transform.LocalPosition = new Vector3(x, y, z);

    public static void MoveGoLocalPos(SceneObject obj, float x, float y, float z) => Need(obj).Transform.LocalPosition += new Vector3(x, y, z);

    public static Vector3 GetGOPos(SceneObject obj) => Need(obj).Transform.Position;

    public static void SetGOPos(SceneObject obj, float x, float y, float z) => Need(obj).Transform.Position = new Vector3(x, y, z);

    public static void SetGOScale(SceneObject obj, float x, float y, float z) => Need(obj).Transform.LocalScale = new Vector3(x, y, z);

    public static void SetGOLocalEuler(SceneObject obj, float x, float y, float z) => Need(obj).Transform.LocalEulerAngles = new Vector3(x, y, z);

    public static void SetGOWorldEuler(SceneObject obj, float x, float y, float z) => Need(obj).Transform.EulerAngles = new Vector3(x, y, z);

    public static void LerpLocalPos(SceneObject obj, float sx, float sy, float sz, float dx, float dy, float dz, float progress) =>
        Need(obj).Transform.LocalPosition = Lerp(sx, sy, sz, dx, dy, dz, progress);

    public static void LerpPos(SceneObject obj, float sx, float sy, float sz, float dx, float dy, float dz, float progress) =>
        Need(obj).Transform.Position = Lerp(sx, sy, sz, dx, dy, dz, progress);

    public static Vector3 Vector3(float x, float y, float z) => new(x, y, z);

    public static Vector3[] getVector3List(int count) => new Vector3[Math.Max(0, count)];

    // UI rectangles.

    public static void SetGOAnchorPosition3D(SceneObject? obj, float x, float y, float z)
    {
        if (RectOf(obj) is { } r) r.AnchoredPosition3D = new Vector3(x, y, z);
    }

    public static void SetAnchor(SceneObject obj, float minX, float minY, float maxX, float maxY)
    {
        if (RectOf(Need(obj)) is not { } r) return;
        r.AnchorMin = new Vector2(minX, minY);
        r.AnchorMax = new Vector2(maxX, maxY);
    }

    public static void SetPivot(SceneObject obj, float x, float y)
    {
        if (RectOf(Need(obj)) is { } r) r.Pivot = new Vector2(x, y);
    }

    public static void SetGOSizeDelta(SceneObject obj, float width, float height)
    {
        if (RectOf(Need(obj)) is { } r) r.SizeDelta = new Vector2(width, height);
    }

    public static Rect GetRect(SceneObject obj) => RectOf(Need(obj))?.Rect ?? default;

    public static float GetRectWidth(SceneObject obj) => GetRect(obj).Width;

    public static float GetRectHeight(SceneObject obj) => GetRect(obj).Height;

    public static float GetGORectX(SceneObject obj) => GetRect(obj).X;

    public static float GetGORectY(SceneObject obj) => GetRect(obj).Y;

    public static float GetGORectWidth(SceneObject obj) => GetRect(obj).Width;

    public static float GetGORectHeight(SceneObject obj) => GetRect(obj).Height;

    public static float GetRectX(Rect rect) => rect.X;

    public static float GetRectY(Rect rect) => rect.Y;

    public static float GetRectWidth(Rect rect) => rect.Width;

    public static float GetRectHeight(Rect rect) => rect.Height;

    /// <summary>Insets a rectangle for a screen notch: the bottom and top edges move in; left and right are set to 0 and do not act.</summary>
    public static void SetUINotch(SceneObject? obj, float top, float bottom, float left, float right)
    {
        if (RectOf(obj) is not { } r) return;
        r.OffsetMin = new Vector2(0, bottom);
        r.OffsetMax = new Vector2(0, -top);
    }

    // Drawn elements.

    public static void SetColor(SceneObject obj, int r, int g, int b, int a)
    {
        if (Need(obj).GetComponent<Graphic>() is { } graphic) graphic.Color = new Color32(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    }

    public static void SetText(SceneObject obj, string? text)
    {
        if (Need(obj).GetComponent<Text>() is { } t) t.Value = text ?? "";
    }

    public static void SetSprite(SceneObject obj, Sprite? sprite)
    {
        if (Need(obj).GetComponent<Image>() is { } image) image.Sprite = sprite;
    }

    public static void SetRawImgRect(SceneObject obj, float offx, float offy, float width, float height)
    {
        if (Need(obj).GetComponent<RawImage>() is { } raw) raw.UvRect = new Rect(offx, offy, width, height);
    }

    public static Rect GetRawImgUVRect(SceneObject obj) => Need(obj).GetComponent<RawImage>()?.UvRect ?? default;

    /// <summary>Multiplies the colour of every graphic below the root (inactive ones too) by (r, g, b, a) / 255, remembering the colour before.</summary>
    public static void ChangeAllGraphicColor(SceneObject root, float r, float g, float b, float a)
    {
        var factor = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        foreach (var graphic in Need(root).GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            var current = graphic.Color;
            originGraphicColors[graphic] = current;
            graphic.Color = current * factor;
        }
    }

    /// <summary>Puts back the remembered colours of the graphics below the root; the entries of other graphics stay.</summary>
    public static void resetAllGraphicColor(SceneObject root)
    {
        if (originGraphicColors.Count == 0) return;
        foreach (var graphic in Need(root).GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (!originGraphicColors.Remove(graphic, out var color)) continue;
            graphic.Color = color;
        }
    }

    // Hierarchy.

    public static NameMapInfo[] GenAllChildInfo(SceneObject root) => GenAllChildInfo(Need(root).Transform);

    /// <summary>One entry per descendant of the root, inactive ones included, depth first; the root itself is left out.</summary>
    public static NameMapInfo[] GenAllChildInfo(Transform root)
    {
        var all = root.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true);
        var result = new NameMapInfo[all.Length - 1];
        for (var i = 1; i < all.Length; i++) result[i - 1] = new NameMapInfo(GetChildFullNamePath(all[i], root), all[i].SceneObject);
        return result;
    }

    /// <summary>One entry per component of the type in the root's subtree, inactive ones included, the root's own first.</summary>
    public static NameMapInfo[] GenAllChildInfoEx(Transform root, Type type)
    {
        var result = new List<NameMapInfo>();
        foreach (var t in root.SceneObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) result.Add(new NameMapInfo(GetChildFullNamePath(c.Transform, root), c.SceneObject));
            }
        }
        return result.ToArray();
    }

    /// <summary>The same, with the component type named by its full or short name (scripts hold names, not types).</summary>
    public static NameMapInfo[] GenAllChildInfoEx(Transform root, string typeName)
    {
        var type = ComponentTypes.Find(typeName) ?? throw new ArgumentException("no component type is named " + typeName, nameof(typeName));
        return GenAllChildInfoEx(root, type);
    }

    /// <summary>Destroys every direct child of the root but one; the objects go at the end of the frame.</summary>
    public static void RemoveAllChildren(SceneObject root, SceneObject? keep)
    {
        foreach (var child in Need(root).Transform.Children.ToArray())
        {
            if (keep != null && ReferenceEquals(child.SceneObject, keep)) continue;
            SceneObject.Destroy(child.SceneObject);
        }
    }

    /// <summary>Sets (with <paramref name="force"/>) or raises the sorting order of every renderer, then every canvas, in the subtree.</summary>
    public static void SetChildrenOrderInLayer(SceneObject obj, int baseOrder, bool force)
    {
        foreach (var r in Need(obj).GetComponentsInChildren<Renderer>(includeInactive: true)) r.SortingOrder = force ? baseOrder : r.SortingOrder + baseOrder;
        foreach (var c in obj.GetComponentsInChildren<Canvas>(includeInactive: true)) c.SortingOrder = force ? baseOrder : c.SortingOrder + baseOrder;
    }

    /// <summary>Puts the object and all its descendants on the named layer; an unknown name changes nothing and is logged.</summary>
    public static void SetChildrenLayerByName(SceneObject? obj, string layerName)
    {
        if (obj == null || obj.IsDestroyed) return;
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Brume.Platform.Logging.EngineLog.Warning("SetChildrenLayerByName: no layer is named \"" + layerName + "\"");
            return;
        }
        foreach (var t in obj.GetComponentsInChildren<Transform>(includeInactive: true)) t.SceneObject.Layer = layer;
    }

    public static AudioSource? AddNewAudioSource(SceneObject? obj) => obj == null || obj.IsDestroyed ? null : obj.AddComponent<AudioSource>();

    // Hit tests.

    /// <summary>Whether the first touch lies inside the object's rectangle on the screen; false with no touch or no rectangle.</summary>
    public static bool isClickSceneObject(SceneObject obj)
    {
        var input = InputState.Of(Need(obj).Engine);
        var point = input.TouchCount > 0 ? input.GetTouch(0).Position : new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        if (RectOf(obj) is not { } r) return false;
        if (!float.IsFinite(point.X) || !ScreenToLocal(r, point, out var local)) return false;
        var rect = r.Rect;
        return local.X >= rect.XMin && local.X <= rect.XMax && local.Y >= rect.YMin && local.Y <= rect.YMax;
    }

    /// <summary>
    /// The screen point in the rectangle's own space: through its canvas, or, for a rectangle that stands in the
    /// world outside any canvas, as the main camera sees it. False when neither can see it.
    /// </summary>
    private static bool ScreenToLocal(UIRect r, Vector2 point, out Vector2 local)
    {
        if (UIPoints.ScreenToLocal(r, point, out local)) return true;
        var camera = Camera.Main;
        if (camera == null) return false;
        var depth = camera.WorldToScreenPoint(r.Position).Z;
        var p = r.InverseTransformPoint(camera.ScreenToWorldPoint(new Vector3(point, depth)));
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The objects that the canvas's raycaster hits at the pointer, front-most first; nothing without a raycaster or a hit.</summary>
    public static SceneObject[]? GetOverUI(SceneObject canvas)
    {
        var raycaster = Need(canvas).GetComponent<GraphicRaycaster>();
        if (raycaster == null) return null;
        var data = new PointerEventData(UIEventSystem.Current) { Position = InputState.Of(canvas.Engine).PointerPosition };
        var hits = new List<RaycastResult>();
        raycaster.Raycast(data, hits);
        if (hits.Count == 0) return null;
        hits.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        return hits.Select(h => h.SceneObject!).ToArray();
    }

    /// <summary>The chain of names from just below the root down to the child, joined by dots; past the top when the root is never met.</summary>
    internal static string GetChildFullNamePath(Transform child, Transform root)
    {
        var path = child.SceneObject.Name;
        for (var p = child.Parent; p != null && p != root; p = p.Parent) path = p.SceneObject.Name + "." + path;
        return path;
    }

    private static SceneObject Need(SceneObject? obj) => obj ?? throw new ArgumentNullException(nameof(obj), "the object is empty");

    private static UIRect? RectOf(SceneObject? obj) => obj == null || obj.IsDestroyed ? null : obj.Transform as UIRect;

    private static byte ToByte(int v) => (byte)Math.Clamp(v, 0, 255);

    private static Vector3 Lerp(float sx, float sy, float sz, float dx, float dy, float dz, float progress)
    {
        var t = Math.Clamp(progress, 0f, 1f);
        return new Vector3(sx + (dx - sx) * t, sy + (dy - sy) * t, sz + (dz - sz) * t);
    }
}
