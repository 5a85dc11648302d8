/*
 * Checks how PostEffect draws a camera's image through a material made from its shader, which
 * texture groups it sends to that material, and how it behaves without a shader or without
 * platform support. Each test puts the effect on a new camera, steps the headless host, and then
 * reads the recorded camera pass or the material's properties. The host belongs to the test
 * instance and is disposed with it.
 */
using Brume.Testing;
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Framework.Tests.Effects;

[Collection(EngineCollection.Name)]
public sealed class PostEffectTests : IDisposable
{
    private static readonly Shader Combine = new("Test/Combine", ShaderLibrary.DefaultVertexSource, ShaderLibrary.DefaultFragmentSource);
    private readonly TempHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The shader is assigned after the component is added but before the first Step, so the first
    /// rendered frame already sees it. Null is allowed and leads to the plain copy.
    /// </summary>
    private static PostEffect OnCamera(Shader? shader)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        var effect = camera.SceneObject.AddComponent<PostEffect>();
        effect.shader = shader;
        return effect;
    }

    /// <summary>
    /// Needs at least one Step, since it reads the last recorded frame, and exactly one camera,
    /// since Single throws otherwise.
    /// </summary>
    private CameraPass Pass => _host.Host.Recorder.LastFrame!.Cameras.Single();

    [Fact]
    public void WithoutAShaderTheImageIsCopiedThroughUnchanged()
    {
        var effect = OnCamera(null);
        _host.Step();
        Assert.Null(effect.material);
        var pass = Pass;
        // The first blit reads the camera's target and the second ends at a null destination. With
        // no material on the first, the picture is not altered on the way.
        Assert.Equal(2, pass.Blits.Count);
        Assert.Null(pass.Blits[0].Material);
        Assert.Same(pass.Target, pass.Blits[0].Source);
        Assert.Null(pass.Blits[1].Destination);
    }

    [Fact]
    public void TheMaterialIsMadeOnceFromTheShaderAndDrawsTheImage()
    {
        var effect = OnCamera(Combine);
        // Two frames run so that a material made anew per frame would differ from the one the last
        // pass used.
        _host.Step(2);
        var material = effect.material!;
        Assert.Same(Combine, material.Shader);
        Assert.True(material.DontSave);
        Assert.Same(material, effect.material);
        Assert.Same(material, Pass.Blits[0].Material);
        // Another shader makes another material; an unsupported one makes none.
        var other = new Shader("Test/Other", ShaderLibrary.DefaultVertexSource, ShaderLibrary.DefaultFragmentSource);
        effect.shader = other;
        Assert.NotSame(material, effect.material);
        other.IsSupported = false;
        // The call passes the material already held for this very shader, so null shows that lack
        // of support wins over reusing it.
        Assert.Null(effect.CheckShaderAndCreateMaterial(other, effect._material));
    }

    /// <summary>
    /// Each row gives a presence flag and a strength for T1, T2 and T3, then the names that must be
    /// set and those that must not. T2 missing at strength 0.5 still sends its group, while T3
    /// missing at 0 does not.
    /// </summary>
    public static TheoryData<bool, float, bool, float, bool, float, string[], string[]> PropertyCases => new()
    {
        // T1 set, T2 missing with a strength, T3 missing without one.
        { true, 0.7f, false, 0.5f, false, 0f, ["_BlurTex", "_BlurRange", "_Multiply", "_MultiplyRange", "_MultiplyUV"], ["_BlurUV", "_Light", "_LightRange", "_LightUV"] },
        // T1 missing: a strength alone leaves the blur group untouched; T3 set with strength 0 is still sent.
        { false, 2f, false, 0f, true, 0f, ["_Light", "_LightRange", "_LightUV"], ["_BlurTex", "_BlurRange", "_Multiply", "_MultiplyRange"] },
    };

    [Theory]
    [MemberData(nameof(PropertyCases))]
    public void EachTextureGroupIsSentByItsOwnRule(bool t1, float r1, bool t2, float r2, bool t3, float r3, string[] sent, string[] notSent)
    {
        var effect = OnCamera(Combine);
        var texture = new Texture(1, 1);
        effect.T1 = t1 ? texture : null;
        effect.T2 = t2 ? texture : null;
        effect.T3 = t3 ? texture : null;
        (effect.T1Range, effect.T2Range, effect.T3Range) = (r1, r2, r3);
        effect.T2UV = new Vector4(2, 2, 0.5f, 0);
        _host.Step();
        var m = effect.material!;
        foreach (var name in sent) Assert.True(m.HasProperty(name), name + " should be set");
        foreach (var name in notSent) Assert.False(m.HasProperty(name), name + " should not be set");
        // The first row gets here with T2 null: the property exists although its texture is null,
        // which is why HasProperty is asked and not GetTexture. The second row sends no multiply
        // group and skips this block.
        if (m.HasProperty("_Multiply"))
        {
            Assert.Null(m.GetTexture("_Multiply"));
            Assert.Equal(0.5f, m.GetFloat("_MultiplyRange"));
            Assert.Equal(new Vector4(2, 2, 0.5f, 0), m.GetVector("_MultiplyUV"));
        }
        if (m.HasProperty("_BlurRange")) Assert.Equal(0.7f, m.GetFloat("_BlurRange"));
    }

    [Fact]
    public void OnAPlatformWithoutImageEffectsTheEffectWarnsAndTurnsItselfOff()
    {
        // Support is switched off before the effect exists, so its first check already meets the
        // unsupported platform.
        _host.Host.Recorder.SupportsImageEffects = false;
        using var log = EngineLog.Capture();
        var effect = OnCamera(Combine);
        _host.Step();
        Assert.False(effect.Enabled);
        Assert.Contains("This platform does not support image effects or render textures.", log.Texts(LogLevel.Warning));
        // With the effect off, the camera pass has no target of its own, unlike the pass in the
        // copy test, whose target feeds the first blit.
        Assert.Null(Pass.Target);
    }
}
