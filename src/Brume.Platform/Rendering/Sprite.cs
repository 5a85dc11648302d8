using System.Numerics;
using System.Text.Json;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Rendering;

/// <summary>
/// A region of a texture drawn as an image: its texture rectangle in texels, the border that slicing keeps
/// unstretched (left, bottom, right, top, in texels), a pivot, and a mesh (vertices in units, texture coordinates,
/// triangles) that is the rectangle itself unless a tighter polygon is given. The meta file beside a packed image
/// may carry that polygon, traced from the image's alpha when the content was packed.
/// </summary>
public sealed class Sprite
{
    private Vector2[] _vertices = [];
    private Vector2[] _uvs = [];
    private ushort[] _triangles = [];

    public Sprite(Texture texture, Rect textureRect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string? name = null)
    {
        Texture = texture;
        TextureRect = textureRect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name ?? texture.Name;
        SetRectangleMesh();
    }

    /// <summary>The whole texture as one sprite with a centred pivot.</summary>
    public static Sprite FromTexture(Texture texture, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border);

    public string Name { get; set; }

    public Texture Texture { get; }

    /// <summary>The sprite's rectangle in the texture, in texels from the bottom-left.</summary>
    public Rect TextureRect { get; }

    /// <summary>The pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right and top border widths in texels.</summary>
    public Vector4 Border { get; }

    /// <summary>The size in texels.</summary>
    public Vector2 Size => TextureRect.Size;

    /// <summary>The texture coordinates of the rectangle: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 OuterUV => new(TextureRect.XMin / Texture.Width, TextureRect.YMin / Texture.Height, TextureRect.XMax / Texture.Width, TextureRect.YMax / Texture.Height);

    /// <summary>The texture coordinates of the part inside the border.</summary>
    public Vector4 InnerUV => new(
        (TextureRect.XMin + Border.X) / Texture.Width, (TextureRect.YMin + Border.Y) / Texture.Height,
        (TextureRect.XMax - Border.Z) / Texture.Width, (TextureRect.YMax - Border.W) / Texture.Height);

    /// <summary>The mesh vertices in units, relative to the pivot.</summary>
    public Vector2[] Vertices => _vertices;

    public Vector2[] Uvs => _uvs;

    public ushort[] Triangles => _triangles;

    /// <summary>Centre (relative to the pivot) and size of the sprite's rectangle, in units, whatever its mesh.</summary>
    public (Vector2 Center, Vector2 Size) Bounds => ((new Vector2(0.5f, 0.5f) - Pivot) * Size / PixelsPerUnit, Size / PixelsPerUnit);

    /// <summary>Replaces the mesh by a polygon given in texels relative to the texture rectangle's lower-left corner.</summary>
    public void SetPolygon(Vector2[] texelPoints, ushort[] triangles)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (var t in triangles)
        {
            if (t >= texelPoints.Length) throw new ArgumentException("a triangle index is out of range", nameof(triangles));
        }
        _vertices = new Vector2[texelPoints.Length];
        _uvs = new Vector2[texelPoints.Length];
        for (var i = 0; i < texelPoints.Length; i++)
        {
            var p = texelPoints[i];
            _vertices[i] = (p - Pivot * Size) / PixelsPerUnit;
            _uvs[i] = new Vector2((TextureRect.X + p.X) / Texture.Width, (TextureRect.Y + p.Y) / Texture.Height);
        }
        _triangles = (ushort[])triangles.Clone();
    }

    /// <summary>
    /// Loads a sprite from an image file; a JSON file beside it ("name.png.json") may give border, pivot, rect and
    /// a polygon: {"polygon": {"points": [x0, y0, x1, y1, …], "triangles": [i, j, k, …]}} in texels from the
    /// rect's lower-left corner.
    /// </summary>
    public static Sprite Load(string path) => Load(path, path + ".json");

    /// <summary>Loads a sprite from an image file and its description, which may lie elsewhere (or not exist).</summary>
    public static Sprite Load(string path, string meta)
    {
        var texture = Texture.LoadOrStandIn(path);
        texture.Repeat = false;
        // A stand-in has none of the image's rectangles: it fills the sprite's place whole.
        if (texture.IsStandIn || !File.Exists(meta)) return FromTexture(texture);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(meta));
        var root = doc.RootElement;
        var rect = root.TryGetProperty("rect", out var r) ? new Rect(F(r, 0), F(r, 1), F(r, 2), F(r, 3)) : new Rect(0, 0, texture.Width, texture.Height);
        var pivot = root.TryGetProperty("pivot", out var p) ? new Vector2(F(p, 0), F(p, 1)) : new Vector2(0.5f, 0.5f);
        var border = root.TryGetProperty("border", out var b) ? new Vector4(F(b, 0), F(b, 1), F(b, 2), F(b, 3)) : default;
        var ppu = root.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
        var sprite = new Sprite(texture, rect, pivot, ppu, border, System.IO.Path.GetFileNameWithoutExtension(path));
        if (root.TryGetProperty("polygon", out var polygon)) sprite.SetPolygon(ReadPoints(polygon.GetProperty("points")), ReadTriangles(polygon.GetProperty("triangles")));
        return sprite;

        static Vector2[] ReadPoints(JsonElement a)
        {
            var points = new Vector2[a.GetArrayLength() / 2];
            for (var i = 0; i < points.Length; i++) points[i] = new Vector2(F(a, 2 * i), F(a, 2 * i + 1));
            return points;
        }

        static ushort[] ReadTriangles(JsonElement a)
        {
            var triangles = new ushort[a.GetArrayLength()];
            for (var i = 0; i < triangles.Length; i++) triangles[i] = a[i].GetUInt16();
            return triangles;
        }

        static float F(JsonElement a, int i) => a[i].GetSingle();
    }

    private void SetRectangleMesh()
    {
        var w = Size.X;
        var h = Size.Y;
        SetPolygon([new Vector2(0, 0), new Vector2(0, h), new Vector2(w, h), new Vector2(w, 0)], [0, 1, 2, 2, 3, 0]);
    }

    public override string ToString() => Name;
}
