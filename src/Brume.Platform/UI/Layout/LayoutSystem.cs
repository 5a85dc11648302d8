using System.Runtime.CompilerServices;
using Brume.Platform.Core;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// Runs the layout pass at the start of the UI step, before meshes are rebuilt. For each layout root (a layout
/// controller with no layout group above it): the sizes are computed along the horizontal axis from the leaves
/// up, the horizontal sizes and places are set from the root down, and the same then follows along the
/// vertical axis, so heights can depend on widths (wrapped text). The pass runs each frame; setting a rectangle
/// to the value it already has changes nothing, so a settled layout costs no rebuilds.
/// </summary>
public sealed class LayoutSystem
{
    private static readonly ConditionalWeakTable<Engine, LayoutSystem> Systems = new();
    private readonly List<Component> _controllers = new();
    private readonly List<Transform> _roots = new();

    private LayoutSystem(Engine engine) => UISystem.Of(engine).LayoutPass += Run;

    public static LayoutSystem Of(Engine engine) => Systems.GetValue(engine, static e => new LayoutSystem(e));

    internal void Register(Component controller)
    {
        if (!_controllers.Contains(controller)) _controllers.Add(controller);
    }

    internal void Unregister(Component controller) => _controllers.Remove(controller);

    /// <summary>Lays out every root now (the UI step does this).</summary>
    public void Run()
    {
        _roots.Clear();
        foreach (var c in _controllers)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var root = c.Transform;
            for (var t = root.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true }) root = t;
            }
            if (!_roots.Contains(root)) _roots.Add(root);
        }
        foreach (var root in _roots) LayOut(root);
    }

    /// <summary>Runs the four steps of the pass over one subtree.</summary>
    public static void LayOut(Transform root)
    {
        Calculate(root, 0);
        Set(root, 0);
        Calculate(root, 1);
        Set(root, 1);
    }

    // The walks index the lists rather than enumerate them: the pass runs every frame and must not allocate.
    private static void Calculate(Transform t, int axis)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Calculate(children[i], axis);
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void Set(Transform t, int axis)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        // A fitter sizes its own object before a group on it places the children in that size.
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ContentSizeFitter f && f.IsActiveAndEnabled) Apply(f, axis);
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController l and not ContentSizeFitter && components[i].IsActiveAndEnabled) Apply(l, axis);
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Set(children[i], axis);
    }

    private static void Apply(ILayoutController controller, int axis)
    {
        if (axis == 0) controller.SetLayoutHorizontal();
        else controller.SetLayoutVertical();
    }
}
