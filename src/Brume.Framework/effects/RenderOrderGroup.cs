using Brume.Platform.Rendering;
using Brume.Platform.Scene;

/// <summary>Sorting settings (layer name and order) for a group of renderers; whoever arranges the group reads them.</summary>
public class RenderOrderGroup : Component
{
    public string LayerName = SortingLayers.DefaultName;

    public int OverrideOrder;
}
