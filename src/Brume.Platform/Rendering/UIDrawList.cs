using Brume.Platform.UI;

namespace Brume.Platform.Rendering;

/// <summary>What one canvas draws: its batches, in order, over shared vertex and index arrays.</summary>
public sealed class UIDrawList
{
    public UIDrawList(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    public List<UIVertex> Vertices { get; } = new();

    public List<ushort> Indices { get; } = new();

    public List<RenderBatch> Batches { get; } = new();

    /// <summary>Grows each time the list is rebuilt, so the renderer knows when to upload again.</summary>
    public int Version { get; internal set; }

    public int SortingOrder => Canvas.SortingOrder;

    internal void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Batches.Clear();
    }
}
