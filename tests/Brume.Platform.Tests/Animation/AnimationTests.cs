/*
 * Covers animation from single curves up to whole scenes: curve interpolation, wrap modes, binding
 * curves to properties by name, the two players and clip files. A clip is a set of curves, each
 * naming a child path and a property, and sampling it writes the values at one time onto an
 * object. The players keep a play time for each state or layer and sample as it advances, either
 * through host frames or through direct calls to Update. Expected values are worked out by hand
 * from straight-line keys, mostly.
 */
using Brume.Testing;
using System.Numerics;
using Brume.Platform.Animation;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    private readonly TempHost _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// The empty path binds the curve to the animated object itself. Keys are pairs of time in
    /// seconds and value, joined by straight lines by default.
    /// </summary>
    private static AnimationClip Clip(string name, string property, WrapMode wrap, params (float T, float V)[] keys) =>
        new(name, [new ClipCurve("", property, new AnimationCurve(keys.Select(k => new Keyframe(k.T, k.V))))], wrap);

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0f, 0f)]
    [InlineData(CurveInterpolation.Linear, 1f, 10f)]
    [InlineData(CurveInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(CurveInterpolation.Linear, 2f, 7f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 9f, 4f)]
    [InlineData(CurveInterpolation.Smooth, 1f, 10f)]
    [InlineData(CurveInterpolation.Smooth, 3f, 4f)]
    // Flat at the first key, and arriving at the inner key with the slope of its neighbours ((4 - 0) / 3 a
    // second): 10 h01(u) + 4/3 h11(u) of the cubic Hermite basis, below the straight line.
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.5f)]
    [InlineData(CurveInterpolation.Smooth, 0.5f, 4.83333f)]
    public void CurvesPassThroughTheirKeysAndInterpolateBetween(CurveInterpolation interpolation, float time, float expected)
    {
        // The keys are given out of order on purpose, so the curve has to sort them. Outside the
        // keys the end values hold: time -1 gives 0 and time 9 gives 4. For the smooth curve at
        // 0.5, h01 is 0.5 and h11 is -0.125, so 5 - 0.16667 = 4.83333.
        var curve = new AnimationCurve([new Keyframe(1f, 10f), new Keyframe(0f, 0f), new Keyframe(3f, 4f)], interpolation);
        Assert.Equal(expected, curve.Evaluate(time), 3);
    }

    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 2.5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 7.5f)]
    [InlineData(WrapMode.PingPong, 4.5f, 2.5f)]
    [InlineData(WrapMode.Once, 2.5f, 10f)]
    [InlineData(WrapMode.Clamp, 7f, 10f)]
    [InlineData(WrapMode.Loop, 1f, 5f)]
    [InlineData(WrapMode.Loop, -1f, 0f)]
    public void WrapModesMapThePlayTimeIntoTheClip(WrapMode wrap, float time, float expectedX)
    {
        var obj = new SceneObject("o");
        // The clip rises 5 units a second for 2 seconds. At 2.5, Loop wraps to 0.5 and gives 2.5,
        // while PingPong runs back to 1.5 and gives 7.5. At 4.5 PingPong is 0.5 into its second
        // round. A negative time holds the start and does not wrap backwards.
        Clip("move", "position.x", wrap, (0, 0), (2, 10)).SampleOnto(obj, time);
        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void CurvesReachColoursSpritesGroupsAndAnyFloatOfAComponentByName()
    {
        var obj = new SceneObject("o");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var probe = obj.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.Transform.SetParent(obj.Transform, keepWorldPosition: false);
        var group = child.AddComponent<UIRect>().SceneObject.AddComponent<CanvasGroup>();
        var frames = new[] { Sprite.FromTexture(new Texture(2, 2)), Sprite.FromTexture(new Texture(2, 2)) };
        var clip = new AnimationClip("all", [
            new ClipCurve("", "color.a", new AnimationCurve([new Keyframe(0, 1), new Keyframe(1, 0)])),
            new ClipCurve("", "sprite", new AnimationCurve([new Keyframe(0, 0), new Keyframe(1, 1.5f)])),
            new ClipCurve("", "Probe.Value", new AnimationCurve([new Keyframe(0, 0), new Keyframe(1, 8)])),
            new ClipCurve("child", "alpha", new AnimationCurve([new Keyframe(0, 0), new Keyframe(1, 1)])),
            new ClipCurve("missing", "scale.x", new AnimationCurve([new Keyframe(0, 3)])),
        ], sprites: frames);
        // At 0.75 the colour's alpha is 1 - 0.75 = 0.25, the sprite curve is at 1.125 and selects
        // frame 1, and the probe gets 8 * 0.75 = 6. The curve for the child that does not exist
        // must be passed over without an error.
        clip.SampleOnto(obj, 0.75f);
        Assert.Equal(0.25f, renderer.Color.A, 3);
        Assert.Same(frames[1], renderer.Sprite);
        Assert.Equal(6f, probe.Value, 3);
        Assert.Equal(0.75f, group.Alpha, 3);
    }

    [Fact]
    public void TheLegacyPlayerPlaysStatesByNameAndAOnceClipStopsAtItsEnd()
    {
        var obj = new SceneObject("o");
        var player = obj.AddComponent<AnimationPlayer>();
        // Switched off so that nothing plays until a test line asks for it by name.
        player.PlayAutomatically = false;
        player.Clips.Add(Clip("rise", "position.y", WrapMode.Once, (0, 0), (1, 10)));
        player.Clips.Add(Clip("spin", "rotation.z", WrapMode.Loop, (0, 0), (1, 90)));
        Assert.Null(player["nothing"]);
        Assert.True(player.Play("rise"));
        // 30 frames of 1/60 second are half of the clip, hence 5.
        _e.Step(30, 1f / 60f);
        Assert.Equal(5f, obj.Transform.LocalPosition.Y, 2);
        // Now 70 frames have passed, beyond the clip's one second. The state switches off and its
        // time returns to 0, but the object keeps the end value 10.
        _e.Step(40, 1f / 60f);
        Assert.False(player["rise"]!.Enabled);
        Assert.Equal(0f, player["rise"]!.Time);
        Assert.Equal(10f, obj.Transform.LocalPosition.Y, 3);

        player.Play("spin");
        var spin = player["spin"]!;
        spin.Time = 0.5f;
        // Speed 0 freezes the state where Time was set: it goes on writing 90 * 0.5 = 45 degrees
        // for as many frames as pass.
        spin.Speed = 0f;
        _e.Step(10, 1f / 60f);
        Assert.Equal(45f, obj.Transform.LocalEulerAngles.Z, 2);
        Assert.True(spin.Enabled && !player["rise"]!.Enabled);
    }

    [Fact]
    public void AnimatorLayersPlayStatesAtNormalizedTimesAndLaterLayersWin()
    {
        var obj = new SceneObject("o");
        // Inactive while the layers are added, so that the default states are chosen with the
        // layers in place.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        animator.Layers.Add(new AnimatorLayer
        {
            Name = "Base",
            States = [Clip("idle", "position.x", WrapMode.Loop, (0, 0), (2, 4)), Clip("hit", "position.x", WrapMode.Once, (0, 100), (1, 200))],
        });
        animator.Layers.Add(new AnimatorLayer
        {
            Name = "Overlay",
            States = [Clip("lift", "position.y", WrapMode.Clamp, (0, 0), (1, 1)), Clip("shove", "position.x", WrapMode.Clamp, (0, -1), (1, -2))],
            DefaultState = "lift",
        });
        obj.SetActive(true);
        // The first layer names no default, so its first state plays. The second starts in the
        // state it names.
        Assert.Equal("idle", animator.GetCurrentClip(0)!.Name);
        Assert.Equal("lift", animator.GetCurrentClip(1)!.Name);
        // There is no layer 2, and the answer is null, not an exception.
        Assert.Null(animator.GetCurrentClip(2));

        animator.Update(0.5f);
        // After half a second idle has moved x at 2 a second to 1, and lift has moved y to 0.5.
        // The layers combine because they drive different values.
        Assert.Equal(new Vector3(1f, 0.5f, 0), obj.Transform.LocalPosition);
        // Layer -1 leaves the layer to be found by the state's name. The start time is a fraction
        // of the clip, so 0.5 lands halfway between 100 and 200.
        animator.Play("hit", -1, 0.5f);
        // A step of 0 writes the pose without moving the time.
        animator.Update(0f);
        Assert.Equal(150f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5f, animator.GetCurrentNormalizedTime(0), 3);
        animator.Play("nothing");
        // An unknown state name changes nothing, so the earlier state goes on.
        Assert.Equal("hit", animator.GetCurrentClip(0)!.Name);

        // The later layer's curve on the same value wins.
        animator.Play("shove", 1, 0f);
        // Sets the time directly. At 0.25 shove gives -1 - 0.25 = -1.25, which replaces the x that
        // hit writes in the layer below.
        animator.PlaybackTime = 0.25f;
        animator.Update(0f);
        Assert.Equal(-1.25f, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(0.25f, animator.PlaybackTime);
    }

    [Fact]
    public void ACopyOfAnAnimatedObjectKeepsItsOwnPlace()
    {
        var original = new SceneObject("o");
        var animator = original.AddComponent<Animator>();
        animator.Layers.Add(new AnimatorLayer { States = [Clip("idle", "position.x", WrapMode.Clamp, (0, 0), (4, 4))] });
        animator.Update(1f);
        // Copied when the original is one second in. The copy starts from 0 and not from 1, so its
        // half second gives 0.5 while the original reaches 1 + 2 = 3.
        var copy = SceneObject.Instantiate(original).GetComponent<Animator>()!;
        copy.Update(0.5f);
        animator.Update(2f);
        Assert.Equal((3f, 0.5f), (animator.PlaybackTime, copy.PlaybackTime));
        Assert.Equal(0.5f, copy.SceneObject.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ClipsAreContentFilesThatScenesReferToByPath()
    {
        // Asset paths in scenes are relative to the app folder, so the scene below refers to this
        // file as anim/breathe.anim.json.
        var dir = Path.Combine(_e.Root, "app", "anim");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "breathe.anim.json"), """
            { "wrap": "PingPong",
              "curves": [ { "property": "scale.y", "interpolation": "Smooth", "keys": [[0, 1], [1, 1.2]] } ] }
            """);
        var scene = SceneFile.Parse("test", """
            { "objects": [ { "name": "enemy", "components": [ { "type": "Animator", "fields": { "Layers": [ { "States": [ { "asset": "anim/breathe.anim.json" } ] } ] } } ] } ] }
            """u8);
        var enemy = scene.Build(_e.Engine, null)[0];
        var animator = enemy.GetComponent<Animator>()!;
        var clip = animator.GetCurrentClip(0)!;
        // The name is the file name without .anim.json, and the length is the time of the last
        // key.
        Assert.Equal(("breathe", WrapMode.PingPong, 1f), (clip.Name, clip.WrapMode, clip.Length));
        // PingPong folds 1.5 back to 0.5. A smooth curve with two keys is flat at both ends and so
        // passes the exact middle there, 1.1.
        animator.Update(1.5f);
        Assert.Equal(1.1f, enemy.Transform.LocalScale.Y, 3);
    }

    /// <summary>
    /// Gives the curve named "Probe.Value" a public float to write to. The string holds the type
    /// and field names, so renaming either one breaks the binding.
    /// </summary>
    public sealed class Probe : Component
    {
        public float Value;
    }
}
