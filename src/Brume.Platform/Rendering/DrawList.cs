using Brume.Platform.UI;

namespace Brume.Platform.Rendering;

/// <summary>
/// Triangles ready for the GPU: vertices in screen pixels (origin bottom-left), 16-bit indices counted from each
/// batch's first vertex, and the batches that share a material, a texture and a clip rectangle.
/// </summary>
public class DrawList
{
    public List<UIVertex> Vertices { get; } = new();

    public List<ushort> Indices { get; } = new();

    public List<RenderBatch> Batches { get; } = new();

    /// <summary>Grows each time the list is rebuilt, so the renderer knows when to upload again.</summary>
    public int Version { get; internal set; }

    internal void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Batches.Clear();
    }
}
