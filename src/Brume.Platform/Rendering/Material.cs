using System.Numerics;
using System.Text.Json;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;

namespace Brume.Platform.Rendering;

/// <summary>
/// A shader with values for its named properties: floats, vectors, colours and textures. The renderer sets each
/// property as the shader uniform of the same name. Graphics sharing one material see every change to it.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    private static Material? _defaultUI;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(Shader shader, string? name = null)
    {
        _shader = shader;
        Name = name ?? shader.Name;
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
    }

    /// <summary>The material graphics use when they have none of their own.</summary>
    public static Material DefaultUI => _defaultUI ??= new Material(Shader.Default, "Default UI Material");

    public string Name { get; set; }

    /// <summary>Made at run time and never written back with a scene (image effects' materials).</summary>
    public bool DontSave { get; set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Version++;
        }
    }

    /// <summary>Grows with every change; batches and the renderer compare it.</summary>
    public int Version { get; private set; }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    /// <summary>Colours are stored as vectors (r, g, b, a).</summary>
    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    public Color GetColor(string name)
    {
        if (!_vectors.TryGetValue(name, out var v)) return name == ColorName ? Color.White : Color.Clear;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Texture? value)
    {
        _textures[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>
    /// Reads a material file: {"shader": "name", "floats": {...}, "vectors": {"_Center": [x, y, z, w]},
    /// "colors": {"_Color": "#RRGGBBAA" or [r, g, b, a]}, "textures": {"_Mask": "images/mask.png"}}; texture
    /// paths are relative to the material file.
    /// </summary>
    public static Material Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var shaderName = root.TryGetProperty("shader", out var s) ? s.GetString() ?? Shader.DefaultName : Shader.DefaultName;
        var shader = Shader.Find(shaderName);
        if (shader == null)
        {
            EngineLog.Warning("material " + path + ": no shader named " + shaderName + "; the default UI shader stands in");
            shader = Shader.Default;
        }
        var m = new Material(shader, Path.GetFileNameWithoutExtension(path));
        if (root.TryGetProperty("floats", out var floats))
        {
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        }
        if (root.TryGetProperty("vectors", out var vectors))
        {
            foreach (var p in vectors.EnumerateObject()) m.SetVector(p.Name, ReadVector(p.Value));
        }
        if (root.TryGetProperty("colors", out var colors))
        {
            foreach (var p in colors.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String && Color.TryParseHex(p.Value.GetString()!, out var c)) m.SetColor(p.Name, c);
                else m.SetVector(p.Name, ReadVector(p.Value));
            }
        }
        if (root.TryGetProperty("textures", out var textures))
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            foreach (var p in textures.EnumerateObject()) m.SetTexture(p.Name, Texture.LoadOrStandIn(Path.Combine(dir, p.Value.GetString()!)));
        }
        return m;

        static Vector4 ReadVector(JsonElement a)
        {
            var v = new float[4];
            var i = 0;
            foreach (var x in a.EnumerateArray())
            {
                if (i < 4) v[i++] = x.GetSingle();
            }
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
    }

    public override string ToString() => Name + " (" + _shader.Name + ")";
}
