using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.UI;

/// <summary>
/// Draws a simple image with its sprite's tight polygon mesh instead of the rectangle, stretched onto the
/// image's rectangle, so the transparent parts outside the polygon are not drawn at all.
/// </summary>
public class PolygonImage : MeshEffect
{
    // Mesh rebuilds run on the UI thread only; every polygon image shares these.
    private static readonly Vector3[] fourCorners = new Vector3[4];
    private static UIVertex vertice;
    private static Vector2[] vertsInSprite = [];
    private static Vector2[] uvsInSprite = [];
    private static ushort[] trisInSprite = [];
    private static readonly List<UIVertex> tofillVerts = new();
    private static readonly List<int> tofillTris = new();

    private UIRect? uiRect;
    private Image? image;

    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActiveAndEnabled) return;
        uiRect ??= SceneObject.GetComponent<UIRect>();
        image ??= SceneObject.GetComponent<Image>();
        if (uiRect == null || image == null) return;
        var sprite = image.ActiveSprite;
        if (image.Kind != ImageKind.Simple || sprite == null || sprite.Triangles.Length == 6 || vertices.VertexCount != 4) return;

        uiRect.GetLocalCorners(fourCorners);
        vertsInSprite = sprite.Vertices;
        uvsInSprite = sprite.Uvs;
        tofillVerts.Clear();
        var (c, s) = sprite.Bounds;
        if (s.X <= 0 || s.Y <= 0) return;
        Color32 colour = image.Color;
        for (var i = 0; i < vertsInSprite.Length; i++)
        {
            var v = vertsInSprite[i];
            var tx = (v.X - c.X) * (1f / s.X) + 0.5f;
            var ty = (v.Y - c.Y) * (1f / s.Y) + 0.5f;
            vertice.Position = new Vector3(Lerp(fourCorners[0].X, fourCorners[2].X, tx), Lerp(fourCorners[0].Y, fourCorners[2].Y, ty), 0);
            vertice.Color = colour;
            vertice.Uv0 = uvsInSprite[i];
            tofillVerts.Add(vertice);
        }
        trisInSprite = sprite.Triangles;
        tofillTris.Clear();
        foreach (var t in trisInSprite) tofillTris.Add(t);
        vertices.Clear();
        vertices.AddVertices(tofillVerts, tofillTris);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
