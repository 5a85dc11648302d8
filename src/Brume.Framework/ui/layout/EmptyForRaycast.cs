using Brume.Platform.UI;

/// <summary>An invisible graphic: it draws nothing, yet the event system hits it, so an empty area can catch or block taps.</summary>
public class EmptyForRaycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper builder) => builder.Clear();
}
