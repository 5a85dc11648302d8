using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// Something a canvas draws: a colour, a material, a flag for pointer ray casts and a mesh that is rebuilt in the
/// frame's UI step after its vertices were marked dirty. The rebuild lets the graphic fill a vertex builder and
/// then hands the builder to every enabled mesh effect on the object, in component order.
/// </summary>
public abstract class Graphic : Component
{
    [Serialized] private Color _color = Color.White;
    [Serialized] private Material? _material;
    private Canvas? _canvas;
    private bool _canvasKnown;

    /// <summary>Whether pointer ray casts can hit this graphic (even one that draws nothing).</summary>
    public bool RaycastTarget = true;

    internal bool RebuildQueued;

    /// <summary>Where and how the UI step last placed this graphic's mesh in a draw list.</summary>
    internal Placement Placed;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The graphic's own material, or null for the default UI material.</summary>
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material the graphic draws with.</summary>
    public Material MaterialForRendering => _material ?? Material.DefaultUI;

    /// <summary>The texture that goes with the material as its main texture.</summary>
    public virtual Texture MainTexture => _material?.MainTexture ?? Texture.White;

    public UIRect Rect => Transform as UIRect ?? SceneObject.AddComponent<UIRect>();

    /// <summary>The nearest canvas above (or on) this object, if any.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!_canvasKnown || (_canvas != null && _canvas.IsDestroyed))
            {
                _canvas = SceneObject.GetComponentInParent<Canvas>();
                _canvasKnown = true;
            }
            return _canvas;
        }
    }

    /// <summary>The mesh as last rebuilt, in the object's local space.</summary>
    public UIMesh Mesh { get; } = new();

    /// <summary>Whether the mesh waits for a rebuild in the next UI step.</summary>
    public bool IsVerticesDirty => RebuildQueued && IsActiveAndEnabled;

    /// <summary>Asks for a mesh rebuild in the next UI step.</summary>
    public void SetVerticesDirty()
    {
        if (RebuildQueued || IsDestroyed || !IsActiveAndEnabled) return;
        RebuildQueued = true;
        UISystem.Of(Engine).QueueRebuild(this);
    }

    /// <summary>The material or texture changed: the canvas batches again.</summary>
    public void SetMaterialDirty() => Canvas?.SetBatchDirty();

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Rebuilds the mesh now: the graphic's own vertices, then every mesh effect in component order.</summary>
    public void Rebuild(VertexHelper builder)
    {
        RebuildQueued = false;
        builder.Clear();
        OnPopulateMesh(builder);
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshEffect effect && components[i].IsActiveAndEnabled) effect.ModifyMesh(builder);
        }
        builder.FillMesh(Mesh);
        Canvas?.SetBatchDirty();
    }

    /// <summary>Whether a screen point (pixels, origin bottom-left) falls on this graphic for ray casts.</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint)
    {
        var canvas = Canvas;
        if (canvas == null) return false;
        var world = canvas.ScreenToWorld(screenPoint);
        return Rect.ContainsWorldPoint(world);
    }

    /// <summary>Fills the builder with this graphic's own mesh; the default is its rectangle in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper builder)
    {
        var r = Rect.Rect;
        builder.AddQuad(new Vector4(r.XMin, r.YMin, r.XMax, r.YMax), new Vector4(0, 0, 1, 1), Color);
    }

    protected internal override void OnCreate()
    {
        if (Transform is not UIRect) SceneObject.AddComponent<UIRect>();
    }

    protected internal override void OnEnable()
    {
        Rect.AttachedGraphic = this;
        _canvasKnown = false;
        SetAllDirty();
    }

    protected internal override void OnDisable()
    {
        if (Transform is UIRect r && r.AttachedGraphic == this) r.AttachedGraphic = null;
        Canvas?.SetBatchDirty();
        // A queued graphic stays in the queue, which passes it by while it is disabled and clears the flag: one
        // switched off and on again before the UI step (a list row scrolled out and back) is queued once.
    }

    internal void OnMoved()
    {
        if (_canvasKnown) _canvas?.SetBatchDirty();
        else Canvas?.SetBatchDirty();
    }

    internal void OnHierarchyChanged()
    {
        _canvas?.SetBatchDirty();
        _canvasKnown = false;
        SetAllDirty();
    }
}
