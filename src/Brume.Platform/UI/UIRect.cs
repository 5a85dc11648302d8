using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent's rectangle by two anchors (fractions
/// of the parent's size), a pivot (the fraction of its own size its position refers to), a size relative to the
/// anchors and an anchored position measured from the anchors' reference point. The laid-out rectangle follows
/// the parent whenever the parent's rectangle changes.
/// </summary>
public class UIRect : Transform
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _sizeDelta = new(100f, 100f);
    [Serialized] private Vector2 _anchoredPosition;
    private Vector2 _writtenLocal;
    private bool _writing;
    private Rect _rect;
    private bool _rectValid;

    /// <summary>Raised when the laid-out rectangle changes size or pivot (not when it only moves).</summary>
    public event Action? DimensionsChanged;

    internal Graphic? AttachedGraphic { get; set; }

    internal Canvas? AttachedCanvas { get; set; }

    internal CanvasGroup? AttachedGroup { get; set; }

    internal RectClip? AttachedClip { get; set; }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetPlacement(value, _anchorMax, _pivot, _sizeDelta, _anchoredPosition);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetPlacement(_anchorMin, value, _pivot, _sizeDelta, _anchoredPosition);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetPlacement(_anchorMin, _anchorMax, value, _sizeDelta, _anchoredPosition);
    }

    /// <summary>The size minus the distance between the anchors: the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetPlacement(_anchorMin, _anchorMax, _pivot, value, _anchoredPosition);
    }

    /// <summary>The pivot's position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => SetPlacement(_anchorMin, _anchorMax, _pivot, _sizeDelta, value);
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, LocalPosition.Z);
        set
        {
            var lp = LocalPosition;
            if (lp.Z != value.Z)
            {
                _writing = true;
                LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
                _writing = false;
            }
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var shift = value - OffsetMin;
            SetPlacement(_anchorMin, _anchorMax, _pivot, _sizeDelta - shift, _anchoredPosition + shift * (Vector2.One - _pivot));
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var shift = value - OffsetMax;
            SetPlacement(_anchorMin, _anchorMax, _pivot, _sizeDelta + shift, _anchoredPosition + shift * _pivot);
        }
    }

    /// <summary>The laid-out rectangle in this element's own space: its lower-left corner relative to the pivot, and its size.</summary>
    public Rect Rect
    {
        get
        {
            if (!_rectValid)
            {
                _rect = ComputeRect(ParentRect);
                _rectValid = true;
            }
            return _rect;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>The parent's rectangle in the parent's space; an empty rectangle at the origin when the parent is no UI element.</summary>
    public Rect ParentRect => Parent is UIRect p ? p.Rect : default;

    /// <summary>Sets the size along one axis (0 x, 1 y) as the current anchors allow.</summary>
    public void SetSize(int axis, float size)
    {
        var parent = ParentRect.Size;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    public void SetSize(Vector2 size)
    {
        var parent = ParentRect.Size;
        SizeDelta = size - parent * (_anchorMax - _anchorMin);
    }

    /// <summary>Fills four corners in this element's space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Fills four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Whether a world point, seen along the z axis, falls inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = InverseTransformPoint(world);
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>Recomputes the rectangle and position from the parent after a change the element was not told of.</summary>
    public void ForceUpdate()
    {
        RefreshFromParent();
        // By index: a loop over the read-only view would box its enumerator on every row switched on.
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is UIRect r) r.ForceUpdate();
        }
    }

    protected override void OnTransformChanged()
    {
        base.OnTransformChanged();
        if (!_writing)
        {
            var lp = LocalPosition;
            if (lp.X != _writtenLocal.X || lp.Y != _writtenLocal.Y)
            {
                // Someone placed the element through its local position: the anchored position follows.
                _writtenLocal = new Vector2(lp.X, lp.Y);
                _anchoredPosition = _writtenLocal - AnchorReference(ParentRect);
            }
        }
        AttachedGraphic?.OnMoved();
        AttachedCanvas?.OnMoved();
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        RefreshFromParent();
        NotifyHierarchyChanged(this);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // A copy gets its fields after it was placed; take the parent's rectangle into account again.
        ForceUpdate();
    }

    private static void NotifyHierarchyChanged(Transform t)
    {
        if (t is UIRect r)
        {
            r.AttachedCanvas?.OnHierarchyChanged();
            r.AttachedGraphic?.OnHierarchyChanged();
        }
        for (var i = 0; i < t.ChildCount; i++) NotifyHierarchyChanged(t.GetChild(i));
    }

    /// <summary>Asks for the layout controllers on this object to run in the next UI step.</summary>
    public void MarkLayoutForRebuild()
    {
        if (SceneObject.ActiveInHierarchy) UISystem.Of(Engine).MarkLayoutForRebuild(this);
    }

    protected override void OnChildrenChanged()
    {
        base.OnChildrenChanged();
        if (HasLayoutController()) MarkLayoutForRebuild();
        AttachedGraphic?.OnHierarchyChanged();
        FindCanvasAbove()?.SetBatchDirty();
    }

    private bool HasLayoutController()
    {
        var components = SceneObject.Components;
        for (var i = 1; i < components.Count; i++)
        {
            if (components[i] is ILayoutController) return true;
        }
        return false;
    }

    private Canvas? FindCanvasAbove()
    {
        for (Transform? t = this; t != null; t = t.Parent)
        {
            if (t is UIRect r && r.AttachedCanvas != null) return r.AttachedCanvas;
        }
        return null;
    }

    private void SetPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        var dimensionsChange = anchorMin != _anchorMin || anchorMax != _anchorMax || pivot != _pivot || sizeDelta != _sizeDelta;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        _anchoredPosition = anchoredPosition;
        if (dimensionsChange) UpdateRect();
        ApplyPosition();
    }

    private void RefreshFromParent()
    {
        UpdateRect();
        ApplyPosition();
    }

    private void UpdateRect()
    {
        var old = _rect;
        var wasValid = _rectValid;
        _rect = ComputeRect(ParentRect);
        _rectValid = true;
        if (wasValid && old == _rect) return;
        AttachedGraphic?.SetVerticesDirty();
        DimensionsChanged?.Invoke();
        if (HasLayoutController()) MarkLayoutForRebuild();
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is UIRect r) r.RefreshFromParent();
        }
    }

    private void ApplyPosition()
    {
        var target = AnchorReference(ParentRect) + _anchoredPosition;
        var lp = LocalPosition;
        _writtenLocal = target;
        if (lp.X == target.X && lp.Y == target.Y) return;
        _writing = true;
        LocalPosition = new Vector3(target.X, target.Y, lp.Z);
        _writing = false;
    }

    private Rect ComputeRect(Rect parent)
    {
        var lower = parent.Size * _anchorMin;
        var upper = parent.Size * _anchorMax;
        var size = upper - lower + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Vector2 AnchorReference(Rect parent)
    {
        var lower = parent.Position + parent.Size * _anchorMin;
        var upper = parent.Position + parent.Size * _anchorMax;
        return lower + (upper - lower) * _pivot;
    }
}
