using System.Numerics;
using System.Text.Json;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Rendering;

/// <summary>
/// Triangles in a model's own space: positions, optional colours and texture coordinates (one per position), and
/// indices in threes. Mesh files are JSON: {"vertices": [[x, y, z], ...], "uv": [[u, v], ...], "colors":
/// ["#RRGGBBAA", ...], "triangles": [0, 1, 2, ...]}.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";

    public Vector3[] Vertices { get; set; } = [];

    public Vector2[] Uv { get; set; } = [];

    public Color32[] Colors { get; set; } = [];

    public int[] Triangles { get; set; } = [];

    public static Mesh Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var mesh = new Mesh { Name = Path.GetFileNameWithoutExtension(path) };
        if (root.TryGetProperty("vertices", out var v)) mesh.Vertices = v.EnumerateArray().Select(p => new Vector3(p[0].GetSingle(), p[1].GetSingle(), p.GetArrayLength() > 2 ? p[2].GetSingle() : 0f)).ToArray();
        if (root.TryGetProperty("uv", out var uv)) mesh.Uv = uv.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray();
        if (root.TryGetProperty("colors", out var c)) mesh.Colors = c.EnumerateArray().Select(x => Color.TryParseHex(x.GetString() ?? "", out var col) ? (Color32)col : new Color32(255, 255, 255, 255)).ToArray();
        if (root.TryGetProperty("triangles", out var t)) mesh.Triangles = t.EnumerateArray().Select(x => x.GetInt32()).ToArray();
        mesh.Validate();
        return mesh;
    }

    /// <summary>Throws when indices do not come in threes or point past the vertices.</summary>
    public void Validate()
    {
        if (Triangles.Length % 3 != 0) throw new InvalidDataException("mesh " + Name + ": triangle indices come in threes");
        foreach (var i in Triangles)
        {
            if (i < 0 || i >= Vertices.Length) throw new InvalidDataException("mesh " + Name + ": a triangle index is out of range");
        }
    }

    public override string ToString() => Name;
}
