using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

/// <summary>The base of full-screen image effects: checks that the platform can run them and makes the effect's material from its shader.</summary>
public class PostEffectsBase : Component
{
    public Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material)
    {
        if (shader == null) return null;
        if (shader.IsSupported && material != null && material.Shader == shader) return material;
        if (!shader.IsSupported) return null;
        return new Material(shader) { DontSave = true };
    }

    public bool CheckSupport()
    {
        if (SceneObject.Engine.RenderBackend is { SupportsImageEffects: true }) return true;
        EngineLog.Warning("This platform does not support image effects or render textures.");
        return false;
    }

    public void CheckResources()
    {
        if (!CheckSupport()) NotSupported();
    }

    public void NotSupported() => Enabled = false;

    protected override void OnStart() => CheckResources();
}
