using Brume.Platform.UI;

namespace Brume.Platform.Rendering;

/// <summary>What one canvas draws: its batches, in order, over shared vertex and index arrays.</summary>
public sealed class UIDrawList : DrawList
{
    public UIDrawList(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    public int SortingOrder => Canvas.SortingOrder;

    /// <summary>How many times the UI step built the list: a graphic placed in the build before this one knows its slot.</summary>
    internal int Builds { get; set; }

    /// <summary>The capacities of the vertex and index lists when the last build ended: the same arrays while they hold.</summary>
    internal (int Vertices, int Indices) CapacityAfterBuild { get; set; }
}
