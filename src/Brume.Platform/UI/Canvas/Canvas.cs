using System.Numerics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// The root of a tree of UI elements that is drawn together. A root canvas covers the screen, directly or through
/// a camera, at a scale factor (set by a <see cref="CanvasScaler"/> or by hand); a nested canvas draws with its
/// parent unless it overrides the sorting, in which case it draws as a list of its own at its sorting order.
/// Vertex channels beyond position, colour and uv0 reach shaders only when switched on here.
/// </summary>
public sealed class Canvas : Component
{
    [Serialized] private int _sortingOrder;
    [Serialized] private bool _overrideSorting;
    [Serialized] private ShaderChannels _additionalShaderChannels;
    [Serialized] private float _scaleFactor = 1f;
    [Serialized] private CanvasMode _mode = CanvasMode.Overlay;
    private Canvas? _parentCanvas;
    private bool _parentKnown;
    private bool _batchDirty = true;

    /// <summary>The camera of a <see cref="CanvasMode.Camera"/> canvas; the main camera when unset.</summary>
    public Camera? Camera;

    /// <summary>How far in front of the camera a camera canvas stands, in world units.</summary>
    public float PlaneDistance = 100f;

    internal UIDrawList DrawList { get; }

    internal int RegistrationIndex { get; set; }

    public Canvas() => DrawList = new UIDrawList(this);

    public CanvasMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            SetBatchDirty();
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (IsActiveAndEnabled) UISystem.Of(Engine).SetOrderDirty();
        }
    }

    /// <summary>For a nested canvas: draw as a list of its own at its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            if (!IsActiveAndEnabled) return;
            ParentCanvas?.SetBatchDirty();
            SetBatchDirty();
            UISystem.Of(Engine).SetOrderDirty();
        }
    }

    public ShaderChannels AdditionalShaderChannels
    {
        get => _additionalShaderChannels;
        set
        {
            if (_additionalShaderChannels == value) return;
            _additionalShaderChannels = value;
            SetBatchDirty();
        }
    }

    /// <summary>Canvas units per screen pixel; nested canvases use their root's.</summary>
    public float ScaleFactor
    {
        get => IsRoot ? _scaleFactor : RootCanvas.ScaleFactor;
        set
        {
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            // Texts lay out in pixels of the scale factor: they rebuild at the new size.
            if (IsActiveAndEnabled)
            {
                foreach (var text in SceneObject.GetComponentsInChildren<Text>()) text.SetVerticesDirty();
            }
        }
    }

    public UIRect Rect => Transform as UIRect ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The nearest enabled canvas above this one.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            if (!_parentKnown)
            {
                _parentCanvas = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
                _parentKnown = true;
            }
            return _parentCanvas;
        }
    }

    public bool IsRoot => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas != null) c = c.ParentCanvas;
            return c;
        }
    }

    /// <summary>Whether this canvas has a draw list of its own (a root, or a nested canvas that overrides sorting).</summary>
    public bool DrawsOwnList => IsRoot || _overrideSorting;

    /// <summary>The canvas whose draw list holds this canvas's graphics.</summary>
    public Canvas DrawingCanvas
    {
        get
        {
            var c = this;
            while (!c.DrawsOwnList) c = c.ParentCanvas!;
            return c;
        }
    }

    /// <summary>The channels this canvas's graphics keep: its own and its root's.</summary>
    public ShaderChannels EffectiveChannels => IsRoot ? _additionalShaderChannels : _additionalShaderChannels | RootCanvas.AdditionalShaderChannels;

    internal bool BatchDirty => _batchDirty;

    /// <summary>Maps canvas world space to screen pixels (origin bottom-left).</summary>
    public Matrix4x4 WorldToScreen
    {
        get
        {
            var root = RootCanvas;
            if (root._mode == CanvasMode.Camera && (root.Camera ?? Camera.Main) is { } cam) return cam.WorldToScreenMatrix;
            return Matrix4x4.Identity;
        }
    }

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var m = WorldToScreen;
        if (m.IsIdentity) return new Vector3(screen, 0);
        if (!Matrix4x4.Invert(m, out var inverse)) return Vector3.Zero;
        // Keep the depth of the canvas plane so the point lands on the canvas.
        var depth = Vector3.Transform(Transform.Position, m).Z;
        return Vector3.Transform(new Vector3(screen, depth), inverse);
    }

    /// <summary>Asks for the draw list to be built again in the next UI step.</summary>
    public void SetBatchDirty()
    {
        if (!IsActiveAndEnabled) return;
        var c = DrawingCanvas;
        c._batchDirty = true;
    }

    internal void ClearBatchDirty() => _batchDirty = false;

    /// <summary>Places a root canvas over a screen of the given size at its scale factor.</summary>
    internal void PlaceOnScreen(int width, int height)
    {
        if (!IsRoot) return;
        var rect = Rect;
        var s = _scaleFactor > 0 ? _scaleFactor : 1f;
        var size = new Vector2(width / s, height / s);
        if (rect.AnchorMin != Vector2.Zero) rect.AnchorMin = Vector2.Zero;
        if (rect.AnchorMax != Vector2.Zero) rect.AnchorMax = Vector2.Zero;
        if (rect.Pivot != new Vector2(0.5f, 0.5f)) rect.Pivot = new Vector2(0.5f, 0.5f);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        Vector3 position;
        Quaternion rotation;
        Vector3 scale;
        if (_mode == CanvasMode.Camera && (Camera ?? Camera.Main) is { } cam)
        {
            var worldPerPixel = 2f * cam.OrthographicSize / Math.Max(1, height);
            rotation = cam.Transform.Rotation;
            position = cam.Transform.Position + Vector3.Transform(new Vector3(0, 0, PlaneDistance), rotation);
            scale = new Vector3(s * worldPerPixel, s * worldPerPixel, s * worldPerPixel);
        }
        else
        {
            position = new Vector3(width * 0.5f, height * 0.5f, 0);
            rotation = Quaternion.Identity;
            scale = new Vector3(s, s, 1f);
        }
        if (Transform.Parent == null)
        {
            if (Transform.LocalRotation != rotation) Transform.LocalRotation = rotation;
            if (Transform.LocalScale != scale) Transform.LocalScale = scale;
            if (Transform.LocalPosition != position) Transform.LocalPosition = position;
        }
    }

    internal void OnMoved() => SetBatchDirty();

    internal void OnHierarchyChanged()
    {
        _parentKnown = false;
        SetBatchDirty();
        UISystem.Of(Engine).SetOrderDirty();
    }

    protected internal override void OnCreate()
    {
        if (Transform is not UIRect) SceneObject.AddComponent<UIRect>();
    }

    protected internal override void OnEnable()
    {
        Rect.AttachedCanvas = this;
        _parentKnown = false;
        UISystem.Of(Engine).Register(this);
        _batchDirty = true;
        ParentCanvas?.SetBatchDirty();
        foreach (var g in SceneObject.GetComponentsInChildren<Graphic>()) g.OnHierarchyChanged();
    }

    protected internal override void OnDisable()
    {
        if (Transform is UIRect r && r.AttachedCanvas == this) r.AttachedCanvas = null;
        UISystem.Of(Engine).Unregister(this);
        ParentCanvas?.SetBatchDirty();
        foreach (var g in SceneObject.GetComponentsInChildren<Graphic>()) g.OnHierarchyChanged();
    }
}
