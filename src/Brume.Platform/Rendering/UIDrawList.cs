using Brume.Platform.UI;

namespace Brume.Platform.Rendering;

/// <summary>What one canvas draws: its batches, in order, over shared vertex and index arrays.</summary>
public sealed class UIDrawList : DrawList
{
    public UIDrawList(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    public int SortingOrder => Canvas.SortingOrder;
}
