namespace Brume.Platform.Rendering;

/// <summary>
/// A GPU program known by name: GLSL 330 vertex and fragment sources. Content shaders live as files under the
/// content's shaders folder, named by their path there ("Vellix/ZR_UI_NewOutline.frag" is the shader
/// "Vellix/ZR_UI_NewOutline"); a shader without its own vertex source uses the default UI vertex stage.
/// </summary>
public sealed class Shader
{
    public const string DefaultName = "UI/Default";

    public Shader(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>Whether the GPU accepts the shader; a renderer that failed to compile it says no.</summary>
    public bool IsSupported { get; set; } = true;

    /// <summary>The default UI shader: the main texture times the vertex colour.</summary>
    public static Shader Default => ShaderLibrary.Default;

    /// <summary>The shader of that name, or null when no content or built-in shader has it.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Find(name);

    public override string ToString() => Name;
}
