using System.Numerics;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.UI;

/// <summary>
/// An outline drawn by the shader "Vellix/ZR_UI_NewOutline" without extra geometry: every triangle of the graphic
/// grows by the outline width, its texture coordinates are stretched to match, and the glyph's own texture
/// rectangle, the width and the colour travel to the shader in uv1, uv2, normal, tangent and uv3.
/// </summary>
public class ZROutline : MeshEffect
{
    public const string ShaderName = "Vellix/ZR_UI_NewOutline";

    private const ShaderChannels NeededChannels =
        ShaderChannels.TexCoord1 | ShaderChannels.TexCoord2 | ShaderChannels.TexCoord3 | ShaderChannels.Tangent | ShaderChannels.Normal;

    // Mesh rebuilds run on the UI thread only, so every outline shares this one scratch list.
    private static readonly List<UIVertex> s_VetexList = new();

    // The outline's colour and width travel in the vertices, so one material serves every outline and their
    // texts still batch together instead of making a draw call each.
    private static Material? s_Material;

    public Color OutlineColor = Color.White;

    /// <summary>Outline width in the graphic's local units (0 to 6 is the useful range).</summary>
    public float OutlineWidth;

    protected override void OnCreate()
    {
        var graphic = Graphic;
        if (graphic == null) return;
        if (graphic.Material == null || graphic.Material.Shader.Name != ShaderName)
        {
            var shader = Shader.Find(ShaderName);
            if (shader != null) graphic.Material = s_Material != null && s_Material.Shader == shader ? s_Material : s_Material = new Material(shader, "ZROutline");
            else EngineLog.Warning("ZROutline: no shader named " + ShaderName + "; " + SceneObject.Name + " draws without its outline");
        }
        var canvas = graphic.Canvas;
        if (canvas != null && (canvas.AdditionalShaderChannels & NeededChannels) != NeededChannels)
        {
            canvas.AdditionalShaderChannels |= NeededChannels;
        }
        graphic.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vertices)
    {
        vertices.GetTriangleStream(s_VetexList);
        ApplyOutline(s_VetexList, OutlineWidth, OutlineColor);
        vertices.Clear();
        vertices.AddTriangleStream(s_VetexList);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var graphic = Graphic;
        if (graphic != null && !graphic.IsDestroyed) graphic.Material = null;
    }

    /// <summary>Grows every whole triangle of a triangle stream by the width and writes the outline channels.</summary>
    internal static void ApplyOutline(List<UIVertex> stream, float width, Color color)
    {
        var normal = new Vector3(0, 0, width);
        var tangent = new Vector4(0, 0, color.B, color.A);
        var uv3 = new Vector2(color.R, color.G);
        for (var i = 0; i <= stream.Count - 3; i += 3)
        {
            var a = stream[i];
            var b = stream[i + 1];
            var c = stream[i + 2];
            var pa = new Vector2(a.Position.X, a.Position.Y);
            var pb = new Vector2(b.Position.X, b.Position.Y);
            var pc = new Vector2(c.Position.X, c.Position.Y);
            var min = Vector2.Min(pa, Vector2.Min(pb, pc));
            var max = Vector2.Max(pa, Vector2.Max(pb, pc));
            var centre = (min + max) * 0.5f;

            Vector2 triX, triY, uvX, uvY;
            if (AlongX(pb - pa) > AlongX(pc - pb))
            {
                triX = pb - pa;
                triY = pc - pb;
                uvX = b.Uv0 - a.Uv0;
                uvY = c.Uv0 - b.Uv0;
            }
            else
            {
                triX = pc - pb;
                triY = pb - pa;
                uvX = c.Uv0 - b.Uv0;
                uvY = b.Uv0 - a.Uv0;
            }
            var uvMin = Vector2.Min(a.Uv0, Vector2.Min(b.Uv0, c.Uv0));
            var uvMax = Vector2.Max(a.Uv0, Vector2.Max(b.Uv0, c.Uv0));
            // A collapsed triangle (an edge of zero length) has no texture scale to continue: it keeps its
            // coordinates and its empty texture rectangle, so the shader finds nothing to draw in it.
            var lengthX = triX.Length();
            var lengthY = triY.Length();
            var collapsed = lengthX == 0f || lengthY == 0f;
            var perX = collapsed ? Vector2.Zero : uvX / lengthX;
            var perY = collapsed ? Vector2.Zero : uvY / lengthY;
            var sx = triX.X > 0 ? 1f : -1f;
            var sy = triY.Y > 0 ? 1f : -1f;
            if (collapsed) uvMax = uvMin;

            stream[i] = Grow(a, centre, width, perX * sx, perY * sy, uvMin, uvMax, normal, tangent, uv3);
            stream[i + 1] = Grow(b, centre, width, perX * sx, perY * sy, uvMin, uvMax, normal, tangent, uv3);
            stream[i + 2] = Grow(c, centre, width, perX * sx, perY * sy, uvMin, uvMax, normal, tangent, uv3);
        }
    }

    private static float AlongX(Vector2 edge)
    {
        var length = edge.Length();
        return length == 0f ? 0f : MathF.Abs(edge.X / length);
    }

    private static UIVertex Grow(UIVertex v, Vector2 centre, float width, Vector2 uvPerX, Vector2 uvPerY, Vector2 uvMin, Vector2 uvMax,
        Vector3 normal, Vector4 tangent, Vector2 uv3)
    {
        var dx = v.Position.X > centre.X ? width : -width;
        var dy = v.Position.Y > centre.Y ? width : -width;
        v.Position.X += dx;
        v.Position.Y += dy;
        v.Uv0 += uvPerX * dx + uvPerY * dy;
        v.Uv1 = uvMin;
        v.Uv2 = uvMax;
        v.Normal = normal;
        v.Tangent = tangent;
        v.Uv3 = uv3;
        return v;
    }
}
