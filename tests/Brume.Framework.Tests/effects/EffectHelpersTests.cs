/*
 * Tests effect components on a headless engine: playing and scrubbing particles with animations,
 * counting live particles, copying sorting values, drawing a mesh on a canvas, and access from
 * Lua. Each test builds its objects in the engine that _host owns, calls the component or steps
 * frames, and then reads the state left behind. Particles and Slide supply an emitter and a clip
 * with round figures, so the expected counts and positions can be worked out by hand.
 */
using Brume.Testing;
using System.Numerics;
using Brume.Framework.Tests.Support;
using Brume.Platform.Animation;
using Brume.Platform.Logging;
using Brume.Platform.Particles;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Effects;

[Collection(EngineCollection.Name)]
public sealed class EffectHelpersTests : IDisposable
{
    /// <summary>
    /// SceneObject constructors take no engine, so the host must exist before a test body builds
    /// anything. xunit creates a new instance, and so a new engine, for each case.
    /// </summary>
    private readonly TempHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Emits 20 particles a second that live for 5 seconds. The tests play less than that, so none
    /// expires and the count is 20 times the time played.
    /// </summary>
    private static ParticleSystem Particles(SceneObject on)
    {
        var ps = on.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 20f;
        ps.StartLifetime = new ParticleRange(5f, 5f);
        return ps;
    }

    /// <summary>
    /// Moves x from 0 to 10 in one second, so x is ten times the clip time: 4 at 0.4 s, 5 at 0.5 s.
    /// The empty path targets the object that carries the animator or player.
    /// </summary>
    private static AnimationClip Slide() =>
        new("slide", [new ClipCurve("", "position.x", new AnimationCurve([new Keyframe(0, 0), new Keyframe(1, 10)]))], WrapMode.Clamp);

    private static SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        return o;
    }

    [Fact]
    public void PlayOnceRestartsEverySystemAndAnimationBelowInactiveOnesIncluded()
    {
        var root = new SceneObject("effect");
        var helper = root.AddComponent<ParticleAndAnimation>();
        var rootPs = Particles(root);
        var hidden = Child("hidden", root);
        var hiddenPs = Particles(hidden);
        // Switched off after its system is added, so PlayOnce has to reach inactive children too.
        hidden.SetActive(false);
        var animated = Child("animated", root);
        var animator = animated.AddComponent<Animator>();
        animator.Layers.Add(new AnimatorLayer { States = [Slide()] });
        var player = Child("legacy", root).AddComponent<AnimationPlayer>();
        player.PlayAutomatically = false;
        player.Clip = Slide();
        // Gives the particles and the animator a state other than the start; without it the zeros
        // checked after PlayOnce would prove nothing.
        rootPs.Simulate(1f);
        animator.Update(0.8f);

        helper.PlayOnce();
        Assert.True(rootPs.IsPlaying && hiddenPs.IsPlaying);
        Assert.Equal(0, rootPs.ParticleCount);
        Assert.Equal(0f, rootPs.Time);
        Assert.Equal(0f, animator.PlaybackTime);
        Assert.True(player["slide"]!.Enabled);

        // Half a second of play builds up particles and moves the slide, which Stop then has to
        // clear and rewind.
        _host.Step(30, 1f / 60f);
        helper.Stop();
        Assert.Equal(0, rootPs.ParticleCount);
        Assert.True(rootPs.IsPaused);
        Assert.Equal(0f, animated.Transform.LocalPosition.X);

        // Advances the stopped effect by hand, with no engine frame: 20 × 0.5 gives 10 particles
        // and 10 × 0.5 gives x = 5.
        helper.update(0.5f);
        Assert.Equal(10, rootPs.ParticleCount);
        Assert.Equal(5f, animated.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ScrubbingRepeatsTheSameParticlesAndFreezesAnimationsAtTheTime()
    {
        var root = new SceneObject("effect");
        var helper = root.AddComponent<ParticleAndAnimation>();
        var ps = Particles(root);
        // Random speeds make the comparison meaningful: two runs match only if they draw the same
        // numbers, hence the check that AutoRandomSeed is off.
        ps.StartSpeed = new ParticleRange(1f, 4f);
        var player = Child("legacy", root).AddComponent<AnimationPlayer>();
        player.PlayAutomatically = false;
        player.Clip = Slide();
        var animator = Child("animated", root).AddComponent<Animator>();
        animator.Layers.Add(new AnimatorLayer { States = [Slide()] });
        helper.particles = [ps];
        helper.animations = [player];
        helper.animators = [animator];

        helper.SliderControlFunc(0.4f);
        var first = ps.Particles.ToArray();
        Assert.False(ps.AutoRandomSeed);
        helper.SliderControlFunc(0.4f);
        Assert.Equal(first, ps.Particles.ToArray());
        // 20 a second × 0.4 s.
        Assert.Equal(8, first.Length);
        // The state stays enabled at speed 0, so the player keeps applying the pose at 0.4 s
        // without moving on.
        Assert.Equal((0.4f, 0f, true), (player["slide"]!.Time, player["slide"]!.Speed, player["slide"]!.Enabled));
        Assert.Equal(4f, animator.SceneObject.Transform.LocalPosition.X, 3);
        // At normal speed these ten frames would carry x from 4 to about 5.7.
        _host.Step(10, 1f / 60f);
        Assert.Equal(4f, player.SceneObject.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void EmptyListsAndAnAnimatorWithoutACurrentClipAreLeftAlone()
    {
        var root = new SceneObject("effect");
        var helper = root.AddComponent<ParticleAndAnimation>();
        var animator = root.AddComponent<Animator>();
        // No state is called "-", so the layer has no current clip.
        animator.Layers.Add(new AnimatorLayer { States = [Slide()], DefaultState = "-" });
        // A start away from zero exposes any write by the clip, which would set x to 5 at 0.5 s.
        root.Transform.LocalPosition = new Vector3(3, 0, 0);
        helper.SliderControlFunc(0.5f);
        helper.PlayOnce();
        helper.Stop();
        Assert.Null(animator.GetCurrentClip(0));
        Assert.Equal(new Vector3(3, 0, 0), root.Transform.LocalPosition);
    }

    [Fact]
    public void TheCountHelperAddsUpTheLiveParticlesOfTheActiveSystemsBelowIt()
    {
        var root = new SceneObject("root");
        var counter = root.AddComponent<ParticleCountHelper>();
        var a = Particles(Child("a", root));
        var b = Particles(Child("b", root));
        var off = Particles(Child("off", root));
        // Fifty particles in a system that is then switched off would show up in the total if
        // inactive ones were counted.
        off.Emit(50);
        off.SceneObject.SetActive(false);
        a.Emit(3);
        b.Emit(4);
        // A frame of zero length lets the counter run while no time passes for the particles, so
        // the total stays 3 + 4.
        _host.Step(1, 0f);
        Assert.Equal(7, counter.m_ParticleCount);
        Assert.Equal(2, counter.m_ParticleSystemCount);
        Assert.Equal([a, b], counter.m_ParticleSystems);
    }

    [Fact]
    public void RealTimeRenderInfoCopiesItsRenderersSortingBeforeTheFirstFrame()
    {
        var obj = new SceneObject("s");
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = "Effects";
        renderer.SortingOrder = 12;
        var info = obj.AddComponent<RealTimeRenderInfo>();
        // Adding the component copies nothing yet; the values arrive during the first step.
        Assert.Equal(("", 0), (info.sortingLayerName, info.sortingOrder));
        _host.Step();
        Assert.Equal(("Effects", 12), (info.sortingLayerName, info.sortingOrder));
    }

    [Theory]
    [InlineData(false, true, "Mesh is null.")]
    [InlineData(true, false, "Material is null.")]
    [InlineData(true, true, null)]
    public void UIMeshRendererDrawsItsMeshOnlyWithBothMeshAndMaterial(bool withMesh, bool withMaterial, string? warning)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("mesh");
        obj.AddComponent<UIRect>().SetParent(canvas.Transform, keepWorldPosition: false);
        // Kept inactive while mesh and material are set, so the renderer is first enabled with its
        // final values and with the log capture already running.
        obj.SetActive(false);
        var r = obj.AddComponent<UIMeshRenderer>();
        r.mesh = withMesh ? new Mesh { Vertices = [new(0, 0, 0), new(0, 50, 0), new(50, 0, 0)], Triangles = [0, 1, 2] } : null;
        r.sharedMaterial = withMaterial ? new Material(Shader.Default) : null;
        using var log = EngineLog.Capture();
        obj.SetActive(true);
        _host.Step();
        Assert.Same(obj.GetComponent<CanvasRenderer>(), r.canvasRenderer);
        var list = _host.Host.Recorder.LastFrame!.OverlayCanvases.Single();
        Assert.Equal(warning == null ? 3 : 0, list.Vertices.Count);
        if (warning != null) Assert.Contains(warning, log.Texts(LogLevel.Warning));
        else Assert.Same(r.sharedMaterial, list.Batches[0].Material);
        obj.SetActive(false);
        // Deactivating takes the mesh off the canvas renderer, though the component keeps its
        // reference to that renderer.
        Assert.Null(r.canvasRenderer!.CurrentMesh);
    }

    [Fact]
    public void ScriptsReadTheSkillSettingsAndDriveThePostEffectThroughTheBinding()
    {
        var skill = new SceneObject("skill").AddComponent<SkillEffectsHelper>();
        skill._duration = 1.5f;
        var flash = new SceneObject("Main Camera").AddComponent<PostEffect>();
        using var lua = new Brume.Platform.Lua.LuaEnv();
        // The script finds both objects by name, so the names must match those given above. It
        // reads _duration as duration, and its write to T2Range must land on the C# component.
        var read = lua.DoString("""
            local Scene = CLR.Brume.Platform.Scene
            local h = Scene.SceneObject.Find("skill"):GetComponent("SkillEffectsHelper")
            local fx = Scene.SceneObject.Find("Main Camera"):GetComponent("PostEffect")
            fx.T2Range = 0.75
            return h.duration, h.hurtTime, h.flipX, h.shakeAnim, fx.material
            """, "skill");
        Assert.Equal(1.5, (double)read[0]!, 3);
        // Compared to three places because the binding returns a double, and a float 0.1 widened
        // to double is not exactly 0.1.
        Assert.Equal(0.1, (double)read[1]!, 3);
        Assert.Equal(true, read[2]);
        Assert.Equal("", read[3]);
        Assert.Null(read[4]);
        Assert.Equal(0.75f, flash.T2Range);
    }
}
