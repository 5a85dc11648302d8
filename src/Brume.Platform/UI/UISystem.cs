using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Brume.Platform.Core;
using Brume.Platform.Lua;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// The UI of one engine, run in the frame's UI step: root canvases are placed on the screen, dirty graphics
/// rebuild their meshes (mesh effects run here), and canvases whose content changed build their draw lists
/// again. The draw lists, in sorting order, are what the host's renderer draws; a headless run builds the same.
/// </summary>
public sealed class UISystem
{
    private const int MaxBatchVertices = 65535;
    private const ShaderChannels AllChannels = ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3 | ShaderChannels.Normal | ShaderChannels.Tangent;

    private static readonly ConditionalWeakTable<Engine, UISystem> Systems = new();
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _rebuildQueue = new();
    private readonly List<Graphic> _rebuilding = new();
    private readonly List<UIDrawList> _drawLists = new();
    private readonly VertexHelper _builder = new();
    private readonly HashSet<UIRect> _layoutQueue = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int Depth, ILayoutController Controller)> _controllers = new();
    private bool _orderDirty = true;
    private int _registrations;

    private UISystem(Engine engine)
    {
        _engine = engine;
        engine.UIStep += RunStep;
    }

    public static UISystem Of(Engine engine) => Systems.GetValue(engine, static e => new UISystem(e));

    /// <summary>The draw lists of the last UI step, in drawing order (lowest sorting order first).</summary>
    public IReadOnlyList<UIDrawList> DrawLists => _drawLists;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Raised in the UI step after the marked layout controllers ran and before meshes are rebuilt: the layout groups' pass.</summary>
    public event Action? LayoutPass;

    /// <summary>Meshes rebuilt in the last UI step.</summary>
    public int LastRebuildCount { get; private set; }

    /// <summary>Draw lists built again in the last UI step.</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Runs the UI step now (the frame does this in step 8).</summary>
    [ScriptHidden]
    public void RunStep()
    {
        ForceUpdateCanvases();
        RebuildMeshes();
        BuildDrawLists();
    }

    /// <summary>
    /// Places the root canvases on the screen and lays the rectangles out now, so that code running before this
    /// frame's UI step (a component's start on its first frame) sees where its rectangle will be drawn.
    /// </summary>
    public void ForceUpdateCanvases()
    {
        foreach (var c in _canvases) PlaceOnScreen(c);
        RunLayout();
        LayoutPass?.Invoke();
    }

    /// <summary>
    /// Scales and places a root canvas over the screen now, as the UI step does; for a component that reads the
    /// canvas's size before the first UI step after the canvas was made.
    /// </summary>
    public void PlaceOnScreen(Canvas canvas)
    {
        if (!canvas.IsRoot) return;
        var (w, h) = _engine.ScreenSize;
        var scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled) canvas.ScaleFactor = scaler.ComputeScaleFactor(w, h);
        canvas.PlaceOnScreen(w, h);
    }

    /// <summary>Every graphic under a point on the screen that takes ray casts, front-most first.</summary>
    public List<Graphic> Raycast(Vector2 screenPoint)
    {
        var hits = new List<Graphic>();
        var inList = new List<Graphic>();
        for (var i = _drawLists.Count - 1; i >= 0; i--)
        {
            var canvas = _drawLists[i].Canvas;
            inList.Clear();
            CollectHits(canvas.Transform, canvas, screenPoint, null, inList);
            for (var k = inList.Count - 1; k >= 0; k--) hits.Add(inList[k]);
        }
        return hits;
    }

    /// <summary>Asks for the layout controllers on the rectangle's object to run in the next UI step.</summary>
    public void MarkLayoutForRebuild(UIRect rect) => _layoutQueue.Add(rect);

    internal void QueueRebuild(Graphic g) => _rebuildQueue.Add(g);

    internal void SetOrderDirty() => _orderDirty = true;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _registrations++;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _orderDirty = true;
    }

    private void RunLayout()
    {
        if (_layoutQueue.Count == 0) return;
        _controllers.Clear();
        foreach (var rect in _layoutQueue)
        {
            if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy) continue;
            var depth = 0;
            for (var t = rect.Parent; t != null; t = t.Parent) depth++;
            foreach (var c in rect.SceneObject.Components)
            {
                if (c is ILayoutController controller && c.IsActiveAndEnabled) _controllers.Add((depth, controller));
            }
        }
        _layoutQueue.Clear();
        // Stable sorts: deepest first for the calculations, outermost first for the placements.
        var deepestFirst = _controllers.OrderByDescending(c => c.Depth).Select(c => c.Controller).ToArray();
        var outermostFirst = _controllers.OrderBy(c => c.Depth).Select(c => c.Controller).ToArray();
        Run(deepestFirst, static c => c.CalculateLayoutHorizontal());
        Run(outermostFirst, static c => c.SetLayoutHorizontal());
        Run(deepestFirst, static c => c.CalculateLayoutVertical());
        Run(outermostFirst, static c => c.SetLayoutVertical());
        // Placing children marks their parents again; that waits for the next step.
        _layoutQueue.Clear();

        static void Run(ILayoutController[] controllers, Action<ILayoutController> pass)
        {
            foreach (var c in controllers)
            {
                try
                {
                    pass(c);
                }
                catch (Exception e)
                {
                    Logging.EngineLog.Exception(e);
                }
            }
        }
    }

    private void RebuildMeshes()
    {
        LastRebuildCount = 0;
        // A rebuild may dirty others (a font atlas that grew moves every glyph of that font): a few more passes
        // take them in this step; anything still dirty after that waits for the next.
        for (var pass = 0; pass < 3 && _rebuildQueue.Count > 0; pass++) RebuildPass();
    }

    private void RebuildPass()
    {
        _rebuilding.AddRange(_rebuildQueue);
        _rebuildQueue.Clear();
        foreach (var g in _rebuilding)
        {
            if (!g.RebuildQueued || g.IsDestroyed || !g.IsActiveAndEnabled)
            {
                g.RebuildQueued = false;
                continue;
            }
            try
            {
                g.Rebuild(_builder);
            }
            catch (Exception e)
            {
                g.RebuildQueued = false;
                Logging.EngineLog.Exception(e);
            }
            LastRebuildCount++;
        }
        _rebuilding.Clear();
    }

    private void BuildDrawLists()
    {
        LastBatchCount = 0;
        if (_orderDirty)
        {
            _drawLists.Clear();
            var own = _canvases.Where(c => c.DrawsOwnList).OrderBy(c => c.SortingOrder).ThenBy(c => c.RegistrationIndex);
            foreach (var c in own) _drawLists.Add(c.DrawList);
            _orderDirty = false;
        }
        foreach (var list in _drawLists)
        {
            var canvas = list.Canvas;
            if (!canvas.BatchDirty) continue;
            canvas.ClearBatchDirty();
            list.Clear();
            list.Builds++;
            var toScreen = canvas.WorldToScreen;
            Walk(canvas.Transform, canvas, list, toScreen, 1f, null);
            list.CapacityAfterBuild = (list.Vertices.Capacity, list.Indices.Capacity);
            list.Version++;
            LastBatchCount++;
        }
    }

    private void Walk(Transform t, Canvas drawing, UIDrawList list, Matrix4x4 toScreen, float alpha, Rect? clip)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (t is UIRect rect)
        {
            if (rect.AttachedCanvas is { } nested && nested != drawing && nested.OverrideSorting) return;
            if (rect.AttachedGroup is { } group) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            if (rect.AttachedClip != null) clip = Intersect(clip, ScreenBounds(rect, toScreen));
            if (rect.AttachedGraphic is { } g && g.IsActiveAndEnabled) Emit(g, list, toScreen, alpha, clip);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], drawing, list, toScreen, alpha, clip);
    }

    private static void Emit(Graphic g, UIDrawList list, Matrix4x4 toScreen, float alpha, Rect? clip)
    {
        var mesh = g.Mesh;
        var count = mesh.Vertices.Count;
        if (count == 0 || mesh.Indices.Count == 0 || alpha <= 0f) return;
        var m = g.Transform.LocalToWorld * toScreen;
        if (clip is { } c)
        {
            // A graphic wholly outside the clip rectangle needs no draw call.
            if (c.Width <= 0 || c.Height <= 0) return;
            var b = BoundsOf(g.Rect.Rect, m);
            if (b.Width > 0 && b.Height > 0 && !b.Overlaps(c)) return;
        }
        var material = g.MaterialForRendering;
        var texture = g.MainTexture;
        var channels = g.Canvas?.EffectiveChannels ?? ShaderChannels.None;
        var batches = list.Batches;
        var needNew = batches.Count == 0;
        if (!needNew)
        {
            var last = batches[^1];
            needNew = !ReferenceEquals(last.Material, material) || !ReferenceEquals(last.Texture, texture) || last.Clip != clip || last.Channels != channels
                || last.VertexCount + count > MaxBatchVertices;
        }
        if (count > MaxBatchVertices) return;
        if (needNew) batches.Add(new RenderBatch(material, texture, clip, channels, list.Vertices.Count, 0, list.Indices.Count, 0));
        var batch = batches[^1];
        var baseIndex = batch.VertexCount;
        var vertices = list.Vertices;
        var start = vertices.Count;
        CollectionsMarshal.SetCount(vertices, start + count);
        var indices = list.Indices;
        var indexStart = indices.Count;
        CollectionsMarshal.SetCount(indices, indexStart + mesh.Indices.Count);
        var placement = new Placement(list, list.Builds, start, indexStart, baseIndex, mesh.Version, m, alpha, channels);
        // Lists keep their arrays when cleared: a graphic placed the same way in the same slots by the build before
        // (and nothing since having grown the arrays, which keeps only what this build wrote) is still there.
        if (!g.Placed.Holds(placement) || (vertices.Capacity, indices.Capacity) != list.CapacityAfterBuild)
        {
            CopyPlaced(CollectionsMarshal.AsSpan(mesh.Vertices), CollectionsMarshal.AsSpan(vertices).Slice(start, count), m, alpha, channels);
            CopyIndices(CollectionsMarshal.AsSpan(mesh.Indices), CollectionsMarshal.AsSpan(indices).Slice(indexStart), baseIndex);
        }
        g.Placed = placement;
        batches[^1] = batch with { VertexCount = batch.VertexCount + count, IndexCount = batch.IndexCount + mesh.Indices.Count };
    }

    /// <summary>A mesh's indices moved to where its vertices start in the batch, sixteen at a time where the machine can.</summary>
    private static void CopyIndices(ReadOnlySpan<int> source, Span<ushort> target, int baseIndex)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var add = Vector256.Create((uint)baseIndex);
            var ints = MemoryMarshal.Cast<int, uint>(source);
            for (; i + 16 <= ints.Length; i += 16)
            {
                var low = Vector256.Create(ints.Slice(i, 8)) + add;
                var high = Vector256.Create(ints.Slice(i + 8, 8)) + add;
                Vector256.Narrow(low, high).CopyTo(target.Slice(i, 16));
            }
        }
        for (; i < source.Length; i++) target[i] = (ushort)(baseIndex + source[i]);
    }

    /// <summary>
    /// Writes a mesh's vertices placed on the screen in one pass: each position through the matrix, alpha applied,
    /// and the channels the canvas did not ask for zeroed. A matrix that only scales and moves (every UI rectangle
    /// that is not rotated) takes a multiply and an add per axis.
    /// </summary>
    private static void CopyPlaced(ReadOnlySpan<UIVertex> source, Span<UIVertex> target, Matrix4x4 m, float alpha, ShaderChannels channels)
    {
        var faded = alpha < 1f;
        if (channels == ShaderChannels.None && !faded && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f)
        {
            var scale = new Vector3(m.M11, m.M22, m.M33);
            var move = new Vector3(m.M41, m.M42, m.M43);
            for (var i = 0; i < source.Length; i++)
            {
                ref readonly var v = ref source[i];
                ref var w = ref target[i];
                w.Position = v.Position * scale + move;
                w.Normal = default;
                w.Tangent = default;
                w.Color = v.Color;
                w.Uv0 = v.Uv0;
                w.Uv1 = default;
                w.Uv2 = default;
                w.Uv3 = default;
            }
            return;
        }
        source.CopyTo(target);
        var keepAll = channels == AllChannels;
        var dropped = channels == ShaderChannels.None;
        for (var i = 0; i < target.Length; i++)
        {
            ref var v = ref target[i];
            v.Position = Vector3.Transform(v.Position, m);
            if (faded) v.Color.A = (byte)MathF.Round(v.Color.A * alpha);
            if (keepAll) continue;
            if (dropped)
            {
                v.Normal = default;
                v.Tangent = default;
                v.Uv1 = v.Uv2 = v.Uv3 = default;
                continue;
            }
            if ((channels & ShaderChannels.TexCoord1) == 0) v.Uv1 = default;
            if ((channels & ShaderChannels.TexCoord2) == 0) v.Uv2 = default;
            if ((channels & ShaderChannels.TexCoord3) == 0) v.Uv3 = default;
            if ((channels & ShaderChannels.Normal) == 0) v.Normal = default;
            if ((channels & ShaderChannels.Tangent) == 0) v.Tangent = default;
        }
    }

    private static void CollectHits(Transform t, Canvas drawing, Vector2 point, Rect? clip, List<Graphic> hits)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        if (t is UIRect rect)
        {
            if (rect.AttachedCanvas is { } nested && nested != drawing && nested.OverrideSorting) return;
            if (rect.AttachedGroup is { BlocksRaycasts: false }) return;
            if (rect.AttachedClip != null) clip = Intersect(clip, ScreenBounds(rect, drawing.WorldToScreen));
            if (rect.AttachedGraphic is { RaycastTarget: true } g && g.IsActiveAndEnabled && (clip == null || clip.Value.Contains(point)) && g.IsRaycastHit(point)) hits.Add(g);
        }
        foreach (var c in t.Children) CollectHits(c, drawing, point, clip, hits);
    }

    private static Rect ScreenBounds(UIRect rect, Matrix4x4 toScreen) => BoundsOf(rect.Rect, rect.LocalToWorld * toScreen);

    private static Rect BoundsOf(Rect r, Matrix4x4 m)
    {
        var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.FromMinMax(minX, minY, maxX, maxY);
    }

    private static Rect Intersect(Rect? outer, Rect inner) => outer is { } o ? Rect.Intersect(o, inner) : inner;
}
