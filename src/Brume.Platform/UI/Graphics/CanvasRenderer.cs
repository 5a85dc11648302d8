using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;

namespace Brume.Platform.UI;

/// <summary>
/// An object's own draw call inside its canvas: a mesh (in the object's local space) with a material and a
/// texture, set from outside and drawn in the canvas's order until cleared. It takes no pointer ray casts.
/// </summary>
public sealed class CanvasRenderer : Graphic
{
    private Mesh? _mesh;
    private Texture? _texture;

    /// <summary>The mesh drawn, or null after <see cref="Clear"/>.</summary>
    public Mesh? CurrentMesh => _mesh;

    public override Texture MainTexture => _texture ?? Material?.MainTexture ?? Texture.White;

    /// <summary>Draws nothing until a mesh is set again; the material is forgotten too.</summary>
    public void Clear()
    {
        _mesh = null;
        _texture = null;
        Material = null;
        SetVerticesDirty();
    }

    /// <summary>The material to draw with and the texture it samples as its main texture (its own main texture when none).</summary>
    public void SetMaterial(Material material, Texture? texture)
    {
        Material = material;
        _texture = texture;
        SetMaterialDirty();
    }

    public void SetMesh(Mesh mesh)
    {
        _mesh = mesh;
        SetVerticesDirty();
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        RaycastTarget = false;
    }

    protected override void OnPopulateMesh(VertexHelper builder)
    {
        builder.Clear();
        var mesh = _mesh;
        if (mesh == null) return;
        var white = new Color32(255, 255, 255, 255);
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var color = i < mesh.Colors.Length ? mesh.Colors[i] : white;
            var uv = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            builder.AddVertex(mesh.Vertices[i], (Color32)((Color)color * Color), uv);
        }
        for (var t = 0; t + 2 < mesh.Triangles.Length; t += 3) builder.AddTriangle(mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2]);
    }
}
