using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Rendering;

/// <summary>
/// Something drawn in the world rather than on a canvas (sprites, particles, meshes): each camera draws it sorted
/// first by its sorting layer (<see cref="SortingLayers"/>), then by its order within that layer, lower first,
/// then farther from the camera first. A renderer on a UI rectangle belongs to its canvas instead.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> EnabledRenderers = new();
    private static int _enableCount;

    public string SortingLayerName = SortingLayers.DefaultName;

    public int SortingOrder;

    public bool Visible = true;

    /// <summary>The material drawn with; null draws with the default material (texture times colour).</summary>
    public Material? Material;

    internal static IReadOnlyList<Renderer> AllEnabled => EnabledRenderers;

    /// <summary>Keeps equal renderers in the order they were enabled.</summary>
    internal int EnableIndex { get; private set; }

    /// <summary>The point whose distance from the camera orders renderers of the same layer and order.</summary>
    public virtual Vector3 SortPoint => Transform.Position;

    /// <summary>Whether the renderer draws with its canvas rather than with the cameras.</summary>
    public bool DrawsInCanvas => Transform is UIRect;

    internal Material MaterialForRendering => Material ?? Material.DefaultUI;

    /// <summary>Adds the renderer's triangles, mapped to screen pixels, to a camera's world list.</summary>
    protected internal abstract void Draw(DrawList list, in Matrix4x4 worldToScreen);

    protected internal override void OnEnable()
    {
        EnableIndex = _enableCount++;
        EnabledRenderers.Add(this);
    }

    protected internal override void OnDisable() => EnabledRenderers.Remove(this);

    /// <summary>The material asset this renderer draws with, shared with every renderer that names it (the same as <see cref="Material"/>).</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }
}
