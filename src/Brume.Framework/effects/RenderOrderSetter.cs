using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

/// <summary>Sorting settings (layer name and order) for the renderer on the same object; whoever arranges the renderers reads them.</summary>
public class RenderOrderSetter : Component
{
    public string LayerName = SortingLayers.DefaultName;

    public int OverrideOrder;

    protected override void OnCreate()
    {
        if (GetComponent<Renderer>() == null) EngineLog.Warning("RenderOrderSetter on " + SceneObject.Name + " needs a renderer on the same object");
    }
}
