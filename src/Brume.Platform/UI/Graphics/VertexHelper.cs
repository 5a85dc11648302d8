using System.Numerics;
using System.Runtime.InteropServices;
using Brume.Platform.Mathematics;

namespace Brume.Platform.UI;

/// <summary>
/// The vertex builder a graphic fills when its mesh is rebuilt and that every mesh effect on the object then
/// rewrites: a list of vertices with a triangle index list, readable and writable as a triangle stream too.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;

    public int IndexCount => _indices.Count;

    /// <summary>The vertices in order; read-only, use <see cref="SetVertex"/> to write.</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVertex(UIVertex vertex) => _vertices.Add(vertex);

    public void AddVertex(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    /// <summary>Adds four vertices (lower-left, upper-left, upper-right, lower-right) as two triangles.</summary>
    public void AddQuad(UIVertex ll, UIVertex ul, UIVertex ur, UIVertex lr)
    {
        var start = _vertices.Count;
        _vertices.Add(ll);
        _vertices.Add(ul);
        _vertices.Add(ur);
        _vertices.Add(lr);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds quads given as runs of four vertices (as <see cref="AddQuad(UIVertex, UIVertex, UIVertex, UIVertex)"/>), each in one colour.</summary>
    internal void AddQuads(ReadOnlySpan<UIVertex> quads, Color32 color)
    {
        var start = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, start + quads.Length);
        var vertices = CollectionsMarshal.AsSpan(_vertices)[start..];
        quads.CopyTo(vertices);
        for (var i = 0; i < vertices.Length; i++) vertices[i].Color = color;
        var first = _indices.Count;
        CollectionsMarshal.SetCount(_indices, first + quads.Length / 4 * 6);
        var indices = CollectionsMarshal.AsSpan(_indices)[first..];
        for (int q = 0, v = start; q < indices.Length; q += 6, v += 4)
        {
            indices[q] = v;
            indices[q + 1] = v + 1;
            indices[q + 2] = v + 2;
            indices[q + 3] = v + 2;
            indices[q + 4] = v + 3;
            indices[q + 5] = v;
        }
    }

    /// <summary>Adds an axis-aligned quad from position and texture rectangles given as (xMin, yMin, xMax, yMax).</summary>
    public void AddQuad(Vector4 position, Vector4 uv, Color32 color)
    {
        AddQuad(
            new UIVertex(new Vector3(position.X, position.Y, 0), color, new Vector2(uv.X, uv.Y)),
            new UIVertex(new Vector3(position.X, position.W, 0), color, new Vector2(uv.X, uv.W)),
            new UIVertex(new Vector3(position.Z, position.W, 0), color, new Vector2(uv.Z, uv.W)),
            new UIVertex(new Vector3(position.Z, position.Y, 0), color, new Vector2(uv.Z, uv.Y)));
    }

    /// <summary>Appends vertices with an index list whose indices count from the first of them.</summary>
    public void AddVertices(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices)
    {
        var start = _vertices.Count;
        for (var i = 0; i < vertices.Count; i++) _vertices.Add(vertices[i]);
        for (var i = 0; i < indices.Count; i++) _indices.Add(start + indices[i]);
    }

    /// <summary>Appends a triangle stream: every three vertices make one triangle.</summary>
    public void AddTriangleStream(IReadOnlyList<UIVertex> stream)
    {
        var start = _vertices.Count;
        var whole = stream.Count - stream.Count % 3;
        for (var i = 0; i < whole; i++)
        {
            _vertices.Add(stream[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>Replaces the list's contents with the mesh as a triangle stream (three vertices per triangle).</summary>
    public void GetTriangleStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        for (var i = 0; i < _indices.Count; i++) stream.Add(_vertices[_indices[i]]);
    }

    /// <summary>Copies the built mesh into a graphic's mesh.</summary>
    public void FillMesh(UIMesh mesh)
    {
        mesh.Clear();
        mesh.Vertices.AddRange(_vertices);
        mesh.Indices.AddRange(_indices);
    }
}
