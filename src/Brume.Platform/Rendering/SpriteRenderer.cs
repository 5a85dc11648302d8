/*
 * Turns a sprite's mesh into transformed, tinted vertices: Draw returns early when nothing would
 * show, reserves room in the draw list, then fills the reserved vertices and indices.
 */
using System.Numerics;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Rendering;

/// <summary>Draws a sprite in the world at its object's transform, tinted by a colour; one unit is the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;

    public Color Color = Color.White;

    public bool FlipX;

    public bool FlipY;

    protected internal override void Draw(DrawList list, in Matrix4x4 worldToScreen)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A <= 0f) return;
        var points = sprite.Vertices;
        var uvs = sprite.Uvs;
        var triangles = sprite.Triangles;
        if (points.Length == 0 || triangles.Length == 0) return;
        var m = Transform.LocalToWorld * worldToScreen;
        var color = (Color32)Color;
        // Vertices are relative to the pivot, so negating a coordinate mirrors the sprite about
        // its pivot, not its centre.
        var flip = new Vector2(FlipX ? -1 : 1, FlipY ? -1 : 1);
        DrawListBuilder.Reserve(list, MaterialForRendering, sprite.Texture, points.Length, triangles.Length, out var v, out var idx, out var baseIndex);
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i] * flip;
            v[i] = new UI.UIVertex(Vector3.Transform(new Vector3(p, 0), m), color, uvs[i]);
        }
        // Sprite indices count from 0, so each is shifted to where the reserved vertices begin:
        // with baseIndex 8, index 2 becomes 10.
        for (var i = 0; i < triangles.Length; i++) idx[i] = (ushort)(baseIndex + triangles[i]);
    }
}
