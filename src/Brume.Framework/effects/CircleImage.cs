using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.UI;

/// <summary>
/// An image drawn as a filled circle (a triangle fan around the rectangle's pivot) with the sprite mapped onto
/// it: the circle's radius is half the rectangle's shorter side.
/// </summary>
public class CircleImage : Image
{
    /// <summary>The number of segments of the circle.</summary>
    public int triangleCount = 30;

    protected override void OnPopulateMesh(VertexHelper builder)
    {
        var size = Rect.Rect.Size;
        var w = size.X;
        var h = size.Y;
        var r = MathF.Min(w * 0.5f, h * 0.5f);
        var n = triangleCount;
        builder.Clear();
        if (n < 1) return;

        var sprite = ActiveSprite;
        var uv = sprite != null ? sprite.OuterUV : Vector4.Zero;
        var uvc = new Vector2((uv.X + uv.Z) * 0.5f, (uv.Y + uv.W) * 0.5f);
        // An empty rectangle has no texture scale; its vertices all sit on the pivot anyway.
        var su = w != 0 ? (uv.Z - uv.X) / w : 0f;
        var sv = h != 0 ? (uv.W - uv.Y) / h : 0f;
        Color32 color = Color;

        builder.AddVertex(Vertex(0, 0));
        var step = 6.2831855f / n;
        var a = 0f;
        for (var k = 1; k <= n; k++)
        {
            builder.AddVertex(Vertex(r * MathF.Cos(a), r * MathF.Sin(a)));
            a += step;
        }
        for (var k = 1; k < n; k++) builder.AddTriangle(k, 0, k + 1);
        builder.AddTriangle(n, 0, 1);

        UIVertex Vertex(float x, float y) => new(new Vector3(x, y, 0), color, new Vector2(uvc.X + su * x, uvc.Y + sv * y));
    }
}
