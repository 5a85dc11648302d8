using Brume.Platform.Scene;

namespace Brume.Platform.Rendering;

/// <summary>
/// Something drawn in the world rather than on a canvas (sprites, particles, meshes): it is sorted first by its
/// sorting layer, then by its order within that layer, lower first.
/// </summary>
public abstract class Renderer : Component
{
    public string SortingLayerName = "Default";

    public int SortingOrder;

    public bool Visible = true;

    /// <summary>The material asset this renderer draws with, shared with every renderer that names it.</summary>
    public Material? SharedMaterial;
}
