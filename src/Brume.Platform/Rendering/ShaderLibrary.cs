using System.Collections.Concurrent;
using Brume.Platform.Lua;
using Brume.Platform.Scene;

namespace Brume.Platform.Rendering;

/// <summary>
/// Finds shaders by name: the built-in default, those registered in code, and the GLSL files under the
/// "shaders" folder of the content (looked up on first use of each name).
/// </summary>
public static class ShaderLibrary
{
    public const string FolderName = "shaders";

    /// <summary>The vertex stage every UI shader may share: it hands all vertex channels to the fragment stage.</summary>
    public const string DefaultVertexSource = """
        #version 330
        in vec3 in_position;
        in vec3 in_normal;
        in vec4 in_tangent;
        in vec4 in_color;
        in vec2 in_uv0;
        in vec2 in_uv1;
        in vec2 in_uv2;
        in vec2 in_uv3;
        uniform vec2 u_screenSize;
        out vec4 v_color;
        out vec2 v_uv0;
        out vec2 v_uv1;
        out vec2 v_uv2;
        out vec2 v_uv3;
        out vec3 v_normal;
        out vec4 v_tangent;
        out vec2 v_position;
        void main()
        {
            v_color = in_color;
            v_uv0 = in_uv0;
            v_uv1 = in_uv1;
            v_uv2 = in_uv2;
            v_uv3 = in_uv3;
            v_normal = in_normal;
            v_tangent = in_tangent;
            v_position = in_position.xy;
            gl_Position = vec4(in_position.xy / u_screenSize * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    public const string DefaultFragmentSource = """
        #version 330
        in vec4 v_color;
        in vec2 v_uv0;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, v_uv0) * v_color * _Color;
        }
        """;

    private static readonly ConcurrentDictionary<string, Shader?> Known = new(StringComparer.Ordinal);
    private static readonly Shader DefaultShader = new(Shader.DefaultName, DefaultVertexSource, DefaultFragmentSource);

    public static Shader Default => DefaultShader;

    /// <summary>Extra folders searched before the content's own (tests, tools).</summary>
    [ScriptHidden]
    public static List<string> SearchFolders { get; } = new();

    [ScriptHidden]
    public static void Register(Shader shader) => Known[shader.Name] = shader;

    public static Shader? Find(string name)
    {
        if (name == Shader.DefaultName) return DefaultShader;
        if (Known.TryGetValue(name, out var known) && known != null) return known;
        var found = LoadFromFolders(name);
        if (found != null) Known[name] = found;
        return found;
    }

    /// <summary>Forgets shaders loaded from files, so edited files are read again.</summary>
    [ScriptHidden]
    public static void Reload() => Known.Clear();

    private static Shader? LoadFromFolders(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal)) return null;
        var folders = new List<string>(SearchFolders);
        foreach (var root in AssetLoaders.Folders()) folders.Add(Path.Combine(root, FolderName));
        foreach (var folder in folders)
        {
            var basePath = Path.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar));
            var frag = basePath + ".frag";
            if (!File.Exists(frag)) continue;
            var vert = basePath + ".vert";
            return new Shader(name, File.Exists(vert) ? File.ReadAllText(vert) : DefaultVertexSource, File.ReadAllText(frag));
        }
        return null;
    }
}
