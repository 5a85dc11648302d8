using System.Numerics;
using Brume.Platform.Rendering;

/// <summary>
/// A full-screen image effect on a camera: combines the rendered image with up to three textures (blur,
/// multiply, light), each by its strength and placement, in one pass of its shader. Without a usable material
/// the image goes through unchanged.
/// </summary>
public class PostEffect : PostEffectsBase, IImageEffect
{
    public Shader? shader;

    /// <summary>Blur texture (the Gaussian blur group).</summary>
    public Texture? T1;

    /// <summary>Multiply texture.</summary>
    public Texture? T2;

    /// <summary>Light (overlay) texture.</summary>
    public Texture? T3;

    /// <summary>Strengths, 0 to 3.</summary>
    public float T1Range;

    public float T2Range;

    public float T3Range;

    /// <summary>Placements: (scale x, scale y, offset x, offset y) of the texture over the screen.</summary>
    public Vector4 T1UV = new(1, 1, 0, 0);

    public Vector4 T2UV = new(1, 1, 0, 0);

    public Vector4 T3UV = new(1, 1, 0, 0);

    public Material? _material;

    public Material? material
    {
        get
        {
            _material = CheckShaderAndCreateMaterial(shader, _material);
            return _material;
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var m = material;
        if (m == null)
        {
            ImageEffects.Blit(source, destination);
            return;
        }
        // The blur group needs its texture: a strength alone does not turn it on, and its placement is never sent.
        if (T1 != null)
        {
            m.SetTexture("_BlurTex", T1);
            m.SetFloat("_BlurRange", T1Range);
        }
        if (T2 != null || T2Range > 0)
        {
            m.SetTexture("_Multiply", T2);
            m.SetFloat("_MultiplyRange", T2Range);
            m.SetVector("_MultiplyUV", T2UV);
        }
        if (T3 != null || T3Range > 0)
        {
            m.SetTexture("_Light", T3);
            m.SetFloat("_LightRange", T3Range);
            m.SetVector("_LightUV", T3UV);
        }
        ImageEffects.Blit(source, destination, m);
    }
}
