/*
 * Appends a mesh to the draw list as screen-space triangles, transforming each vertex on the CPU
 * at every draw, so changes to the mesh, transform or tint show the next time it is drawn.
 */
using System.Numerics;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Rendering;

/// <summary>Draws a mesh in the world at its object's transform with its material's main texture (white without one), tinted by a colour.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;

    public Color Color = Color.White;

    protected internal override void Draw(DrawList list, in Matrix4x4 worldToScreen)
    {
        var mesh = Mesh;
        // Leaves before Reserve, so the list stays untouched; a mesh over the vertex limit is
        // skipped whole, not split.
        if (mesh == null || mesh.Triangles.Length == 0 || mesh.Vertices.Length > DrawListBuilder.MaxBatchVertices) return;
        // Vectors are rows here, so the left matrix applies first: local to world, then world to
        // screen.
        var m = Transform.LocalToWorld * worldToScreen;
        var material = MaterialForRendering;
        var tint = Color;
        DrawListBuilder.Reserve(list, material, material.MainTexture ?? Texture.White, mesh.Vertices.Length, mesh.Triangles.Length, out var v, out var idx, out var baseIndex);
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            // Colours and texture coordinates may be fewer than the vertices: the rest get white
            // and (0, 0).
            var c = i < mesh.Colors.Length ? (Color)mesh.Colors[i] : Color.White;
            var uv = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            v[i] = new UI.UIVertex(Vector3.Transform(mesh.Vertices[i], m), (Color32)(c * tint), uv);
        }
        // Mesh indices count from the mesh's own first vertex, so baseIndex shifts them to its
        // place in the batch: with baseIndex 4, index 2 becomes 6.
        for (var i = 0; i < mesh.Triangles.Length; i++) idx[i] = (ushort)(baseIndex + mesh.Triangles[i]);
    }
}
