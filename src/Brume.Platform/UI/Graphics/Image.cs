using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// A graphic that shows a sprite (or its colour alone without one) in one of four kinds: simple, sliced, tiled or
/// filled. An override sprite, when set, is shown in place of the assigned one.
/// </summary>
public class Image : Graphic
{
    [Serialized] private Sprite? _sprite;
    [Serialized] private ImageKind _kind;
    [Serialized] private float _fillAmount = 1f;
    private Sprite? _overrideSprite;

    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>For horizontal and vertical fills: grow from the right or the top instead of the left or the bottom.</summary>
    public bool FillFromEnd;

    /// <summary>For radial fills: sweep clockwise (true) or counter-clockwise.</summary>
    public bool FillClockwise = true;

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter = true;

    /// <summary>Keep the sprite's aspect ratio inside the rectangle (simple and filled kinds).</summary>
    public bool PreserveAspect;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite ?? _sprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>The sprite that is shown: the override sprite, else the assigned one.</summary>
    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    public ImageKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            SetVerticesDirty();
        }
    }

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Math.Clamp(value, 0f, 1f);
            SetVerticesDirty();
        }
    }

    public override Texture MainTexture => ActiveSprite?.Texture ?? base.MainTexture;

    /// <summary>The sprite's texture coordinates (uMin, vMin, uMax, vMax), or the whole texture without a sprite.</summary>
    protected Vector4 OuterUV => ActiveSprite?.OuterUV ?? new Vector4(0, 0, 1, 1);

    /// <summary>Sets the rectangle to the sprite's size in units.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null) return;
        Rect.SetSize(s.Size / (s.PixelsPerUnit / 100f));
    }

    protected override void OnPopulateMesh(VertexHelper builder)
    {
        var sprite = ActiveSprite;
        var r = Rect.Rect;
        var color = (Color32)Color;
        if (sprite == null || _kind == ImageKind.Simple)
        {
            builder.AddQuad(Bounds(r, sprite), OuterUV, color);
            return;
        }
        switch (_kind)
        {
            case ImageKind.Sliced:
                AddSliced(builder, r, sprite, color);
                break;
            case ImageKind.Tiled:
                AddTiled(builder, r, sprite, color);
                break;
            default:
                AddFilled(builder, Bounds(r, sprite), sprite.OuterUV, color);
                break;
        }
    }

    private Vector4 Bounds(Rect r, Sprite? sprite)
    {
        if (!PreserveAspect || sprite == null || sprite.Size.Y <= 0 || r.Height <= 0) return new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
        var spriteRatio = sprite.Size.X / sprite.Size.Y;
        var rectRatio = r.Width / r.Height;
        if (spriteRatio > rectRatio)
        {
            var h = r.Width / spriteRatio;
            var y = r.YMin + (r.Height - h) * Rect.Pivot.Y;
            return new Vector4(r.XMin, y, r.XMax, y + h);
        }
        var w = r.Height * spriteRatio;
        var x = r.XMin + (r.Width - w) * Rect.Pivot.X;
        return new Vector4(x, r.YMin, x + w, r.YMax);
    }

    private void AddSliced(VertexHelper builder, Rect r, Sprite sprite, Color32 color)
    {
        var unitsPerTexel = 100f / sprite.PixelsPerUnit;
        var border = sprite.Border * unitsPerTexel;
        // Borders that do not fit shrink in proportion, so opposite corners meet without overlapping.
        var fitX = border.X + border.Z > r.Width && border.X + border.Z > 0 ? r.Width / (border.X + border.Z) : 1f;
        var fitY = border.Y + border.W > r.Height && border.Y + border.W > 0 ? r.Height / (border.Y + border.W) : 1f;
        // On the stack: a sliced image rebuilds with every change of its size or colour (a list row's badge).
        ReadOnlySpan<float> xs = [r.XMin, r.XMin + border.X * fitX, r.XMax - border.Z * fitX, r.XMax];
        ReadOnlySpan<float> ys = [r.YMin, r.YMin + border.Y * fitY, r.YMax - border.W * fitY, r.YMax];
        var outer = sprite.OuterUV;
        var inner = sprite.InnerUV;
        ReadOnlySpan<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        ReadOnlySpan<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                builder.AddQuad(new Vector4(xs[x], ys[y], xs[x + 1], ys[y + 1]), new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), color);
            }
        }
    }

    private static void AddTiled(VertexHelper builder, Rect r, Sprite sprite, Color32 color)
    {
        var tile = sprite.Size * (100f / sprite.PixelsPerUnit);
        if (tile.X <= 0 || tile.Y <= 0) return;
        var uv = sprite.OuterUV;
        var countX = (int)MathF.Ceiling(r.Width / tile.X);
        var countY = (int)MathF.Ceiling(r.Height / tile.Y);
        // A pathological rectangle would make millions of tiles; past this the mesh would not fit one draw anyway.
        if ((long)countX * countY > 16000) return;
        for (var y = 0; y < countY; y++)
        {
            var y0 = r.YMin + y * tile.Y;
            var y1 = MathF.Min(y0 + tile.Y, r.YMax);
            var v1 = uv.Y + (uv.W - uv.Y) * (y1 - y0) / tile.Y;
            for (var x = 0; x < countX; x++)
            {
                var x0 = r.XMin + x * tile.X;
                var x1 = MathF.Min(x0 + tile.X, r.XMax);
                var u1 = uv.X + (uv.Z - uv.X) * (x1 - x0) / tile.X;
                builder.AddQuad(new Vector4(x0, y0, x1, y1), new Vector4(uv.X, uv.Y, u1, v1), color);
            }
        }
    }

    private void AddFilled(VertexHelper builder, Vector4 b, Vector4 uv, Color32 color)
    {
        var amount = _fillAmount;
        if (amount <= 0f) return;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = (b.Z - b.X) * amount;
            var du = (uv.Z - uv.X) * amount;
            if (FillFromEnd) builder.AddQuad(new Vector4(b.Z - w, b.Y, b.Z, b.W), new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W), color);
            else builder.AddQuad(new Vector4(b.X, b.Y, b.X + w, b.W), new Vector4(uv.X, uv.Y, uv.X + du, uv.W), color);
            return;
        }
        if (FillMethod == FillMethod.Vertical)
        {
            var h = (b.W - b.Y) * amount;
            var dv = (uv.W - uv.Y) * amount;
            if (FillFromEnd) builder.AddQuad(new Vector4(b.X, b.W - h, b.Z, b.W), new Vector4(uv.X, uv.W - dv, uv.Z, uv.W), color);
            else builder.AddQuad(new Vector4(b.X, b.Y, b.Z, b.Y + h), new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv), color);
            return;
        }
        AddRadial(builder, b, uv, color, amount);
    }

    private void AddRadial(VertexHelper builder, Vector4 b, Vector4 uv, Color32 color, float amount)
    {
        // A fan from the centre through the rectangle's edge: the start at the top, each corner passed, the end.
        var centre = new Vector2((b.X + b.Z) * 0.5f, (b.Y + b.W) * 0.5f);
        var half = new Vector2((b.Z - b.X) * 0.5f, (b.W - b.Y) * 0.5f);
        if (half.X <= 0 || half.Y <= 0) return;
        var dir = FillClockwise ? -1f : 1f;
        var start = MathF.PI / 2f;
        var sweep = amount * MathF.Tau;
        var points = new List<float> { 0f };
        // Corners of the unit square seen from the centre sit at odd multiples of 45 degrees.
        for (var k = 0; k < 4; k++)
        {
            var cornerAngle = MathF.PI / 4f + k * MathF.PI / 2f;
            var along = dir < 0 ? (start - cornerAngle + MathF.Tau) % MathF.Tau : (cornerAngle - start + MathF.Tau) % MathF.Tau;
            if (along > 0f && along < sweep) points.Add(along);
        }
        points.Add(sweep);
        points.Sort();
        var first = builder.VertexCount;
        builder.AddVertex(Vertex(centre, b, uv, color));
        foreach (var along in points)
        {
            var a = start + dir * along;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            builder.AddVertex(Vertex(centre + d * t * half, b, uv, color));
        }
        for (var i = 1; i < points.Count; i++) builder.AddTriangle(first, first + i, first + i + 1);
    }

    private static UIVertex Vertex(Vector2 p, Vector4 b, Vector4 uv, Color32 color)
    {
        var tx = (p.X - b.X) / (b.Z - b.X);
        var ty = (p.Y - b.Y) / (b.W - b.Y);
        return new UIVertex(new Vector3(p, 0), color, new Vector2(uv.X + (uv.Z - uv.X) * tx, uv.Y + (uv.W - uv.Y) * ty));
    }
}
