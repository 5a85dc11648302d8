using Brume.Platform.Rendering;
using Brume.Platform.Scene;

/// <summary>Shows the sorting layer and order of the renderer on the same object, copied before the first frame.</summary>
public class RealTimeRenderInfo : Component
{
    public string sortingLayerName = "";

    public int sortingOrder;

    protected override void OnStart()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer == null) return;
        sortingLayerName = renderer.SortingLayerName;
        sortingOrder = renderer.SortingOrder;
    }
}
