using Brume.Platform.Mathematics;
using Brume.Platform.UI;

namespace Brume.Platform.Rendering;

/// <summary>
/// One draw call: a run of vertices and 16-bit triangle indices (counted from the run's first vertex) that share
/// a material, a texture and a clip rectangle. Positions are screen pixels, origin bottom-left.
/// </summary>
public readonly record struct RenderBatch(
    Material Material,
    Texture Texture,
    Rect? Clip,
    ShaderChannels Channels,
    int VertexStart,
    int VertexCount,
    int IndexStart,
    int IndexCount);
