using System.Numerics;
using System.Runtime.InteropServices;
using Brume.Platform.Mathematics;
using Brume.Platform.UI;

namespace Brume.Platform.Rendering;

/// <summary>
/// Appends meshes to a draw list, starting a new batch when the material or texture changes or when a batch
/// would pass the 16-bit index range. World renderers and particle systems draw through it.
/// </summary>
public static class DrawListBuilder
{
    public const int MaxBatchVertices = 65535;

    /// <summary>
    /// Room for <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices in the batch of
    /// this material and texture; the caller fills both spans, indices counted from <paramref name="baseIndex"/>.
    /// </summary>
    public static void Reserve(DrawList list, Material material, Texture texture, int vertexCount, int indexCount,
        out Span<UIVertex> vertices, out Span<ushort> indices, out int baseIndex)
    {
        var batches = list.Batches;
        var needNew = batches.Count == 0;
        if (!needNew)
        {
            var last = batches[^1];
            needNew = !ReferenceEquals(last.Material, material) || !ReferenceEquals(last.Texture, texture) || last.Clip != null
                || last.VertexCount + vertexCount > MaxBatchVertices;
        }
        if (needNew) batches.Add(new RenderBatch(material, texture, null, ShaderChannels.None, list.Vertices.Count, 0, list.Indices.Count, 0));
        var batch = batches[^1];
        baseIndex = batch.VertexCount;
        var vertexStart = list.Vertices.Count;
        CollectionsMarshal.SetCount(list.Vertices, vertexStart + vertexCount);
        vertices = CollectionsMarshal.AsSpan(list.Vertices).Slice(vertexStart, vertexCount);
        var indexStart = list.Indices.Count;
        CollectionsMarshal.SetCount(list.Indices, indexStart + indexCount);
        indices = CollectionsMarshal.AsSpan(list.Indices).Slice(indexStart, indexCount);
        batches[^1] = batch with { VertexCount = batch.VertexCount + vertexCount, IndexCount = batch.IndexCount + indexCount };
    }

    /// <summary>Appends one quad given by its four corners in screen pixels (lower-left, upper-left, upper-right, lower-right).</summary>
    public static void AddQuad(DrawList list, Material material, Texture texture, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector4 uv)
    {
        Reserve(list, material, texture, 4, 6, out var v, out var i, out var k);
        v[0] = new UIVertex { Position = a, Color = color, Uv0 = new Vector2(uv.X, uv.Y) };
        v[1] = new UIVertex { Position = b, Color = color, Uv0 = new Vector2(uv.X, uv.W) };
        v[2] = new UIVertex { Position = c, Color = color, Uv0 = new Vector2(uv.Z, uv.W) };
        v[3] = new UIVertex { Position = d, Color = color, Uv0 = new Vector2(uv.Z, uv.Y) };
        var b0 = (ushort)k;
        i[0] = b0;
        i[1] = (ushort)(b0 + 1);
        i[2] = (ushort)(b0 + 2);
        i[3] = (ushort)(b0 + 2);
        i[4] = (ushort)(b0 + 3);
        i[5] = b0;
    }
}
