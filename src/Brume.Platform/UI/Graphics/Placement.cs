using System.Numerics;
using Brume.Platform.Rendering;

namespace Brume.Platform.UI;

/// <summary>
/// Where a graphic's mesh was placed in a draw list and from what: the list and its build, the first vertex and
/// index, the index base in its batch, the mesh's version, the matrix, the alpha and the channels kept.
/// </summary>
internal readonly record struct Placement(
    UIDrawList? List, int Build, int VertexStart, int IndexStart, int BaseIndex, int MeshVersion, Matrix4x4 Matrix, float Alpha, ShaderChannels Channels)
{
    /// <summary>Whether a placement in the next build of the same list would write what this one wrote, where it wrote it.</summary>
    public bool Holds(in Placement next) =>
        List != null && ReferenceEquals(List, next.List) && Build == next.Build - 1
        && VertexStart == next.VertexStart && IndexStart == next.IndexStart && BaseIndex == next.BaseIndex
        && MeshVersion == next.MeshVersion && Matrix == next.Matrix && Alpha == next.Alpha && Channels == next.Channels;
}
