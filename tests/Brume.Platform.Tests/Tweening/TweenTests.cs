/*
 * Checks the easing curves by themselves and, with a temporary host, what tweens do to transforms
 * and UI components as time passes. The Tweens calls take no engine, so the tests create the host
 * before making a tween. Step(n, dt) then runs n frames of dt seconds, after which the tests read
 * the value, the callbacks and the killed or complete state. Several also check that the tween
 * system's count is back to zero, meaning that ended tweens were dropped.
 */
using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.Tweening;
using Brume.Testing;

namespace Brume.Platform.Tests.Tweening;

public sealed class TweenTests
{
    /// <summary>
    /// InOutSine at 0.25 is (1 - cos(45°)) / 2 = 0.146447, and OutQuad at 0.5 is 1 - 0.5 * 0.5 =
    /// 0.75. The last two rows show that time is clamped to 0..1 first: unclamped, OutQuad at 1.5
    /// would give 0.75 instead of 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.146447f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 1.5f, 1f)]
    [InlineData(Ease.InOutSine, -1f, 0f)]
    public void EaseCurvesGiveTheirProgressAtChosenTimes(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);
    }

    [Fact]
    public void ATweenWithoutAnEaseUsesTheLibraryDefault()
    {
        // The default is static, so it is put back in the finally block even when the assertion
        // fails; otherwise other tests would run with the linear curve.
        var before = Tween.DefaultEase;
        try
        {
            Tween.DefaultEase = Ease.Linear;
            Assert.Equal(0.3f, EaseCurves.Evaluate(Ease.Default, 0.3f), 5);
        }
        finally
        {
            Tween.DefaultEase = before;
        }
    }

    [Fact]
    public void AScaleTweenFollowsItsCurveOnScaledTimeAndCompletesOnce()
    {
        using var e = new TempHost();
        var t = new SceneObject("Box").Transform;
        var completions = 0;
        Tweens.Scale(t, 2f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);

        e.Step(1, 0.25f);
        Assert.Equal(1.25f, t.LocalScale.X, 4);
        e.Engine.Time.TimeScale = 0.5f;
        // At half speed two frames of 0.25 add only 0.25 seconds: 0.5 in all, halfway from 1 to 2.
        e.Step(2, 0.25f);
        Assert.Equal(1.5f, t.LocalScale.X, 4);
        e.Engine.Time.TimeScale = 1f;
        // Brings the time to 1.25, past the end at 1. The scale must stop at exactly 2 and the
        // frame after the end must not complete the tween again.
        e.Step(3, 0.25f);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(1, completions);
    }

    /// <summary>The long-press bounce: scale steps, a callback at the hold point that pauses the sequence, and a resume.</summary>
    [Fact]
    public void ASequenceCallbackThatPausesStopsItAtTheCallbackTimeAndPlayResumesIt()
    {
        using var e = new TempHost();
        var t = new SceneObject("Button").Transform;
        var log = new List<string>();
        var s = Tweens.Sequence();
        s.Append(Tweens.Scale(t, 0.88f, 0.1f).SetEase(Ease.InOutSine));
        s.Append(Tweens.Scale(t, 0.78f, 0.08f).SetEase(Ease.InOutSine));
        // 0.18 is where the second scale step ends (0.1 + 0.08). Inserting a callback there does
        // not lengthen the sequence, so the next Append still begins at 0.18 and the total is 0.1
        // + 3 * 0.08 = 0.34.
        s.InsertCallback(0.18f, () =>
        {
            log.Add("hold");
            s.Pause();
        });
        s.Append(Tweens.Scale(t, 0.97f, 0.08f).SetEase(Ease.InOutSine));
        s.Append(Tweens.Scale(t, 1f, 0.08f).SetEase(Ease.InOutSine));
        s.OnComplete(() => log.Add("done"));
        Assert.Equal(0.34f, s.Duration, 5);

        e.Step(1, 0.05f);
        Assert.Equal(0.94f, t.LocalScale.X, 4); // halfway to 0.88 on the sine curve
        // These frames would carry the time to 0.2. Pausing in the callback must hold it at 0.18,
        // or the third scale step would already have moved the button off 0.78.
        e.Step(3, 0.05f);
        Assert.Equal(["hold"], log);
        Assert.Equal(0.18f, s.Elapsed, 4);
        Assert.Equal(0.78f, t.LocalScale.X, 4);
        e.Step(10, 0.05f);
        Assert.Equal(0.78f, t.LocalScale.X, 4);

        s.Play();
        // 0.16 seconds remain and four frames give 0.2, enough to finish. "hold" is logged once
        // only, so resuming at 0.18 does not fire the callback again.
        e.Step(4, 0.05f);
        Assert.Equal(["hold", "done"], log);
        Assert.Equal(1f, t.LocalScale.X, 4);
    }

    [Fact]
    public void KillingWithoutCompletingLeavesTheValueWhereItIsAndSkipsTheCallback()
    {
        using var e = new TempHost();
        var t = new SceneObject("Box").Transform;
        var done = false;
        var s = Tweens.Sequence().Append(Tweens.Scale(t, 3f, 1f).SetEase(Ease.Linear));
        s.OnComplete(() => done = true);
        // Half of the second has passed: 1 + (3 - 1) * 0.5 = 2. The four frames after the kill
        // would have been enough to finish it.
        e.Step(2, 0.25f);
        s.Kill();
        e.Step(4, 0.25f);
        Assert.Equal(2f, t.LocalScale.X, 4);
        Assert.False(done);
        Assert.True(s.IsKilled);

        var other = Tweens.Scale(t, 5f, 1f);
        // Completing on kill sets the end value at once, with no step in between.
        other.Kill(complete: true);
        Assert.Equal(5f, t.LocalScale.X, 4);
        Assert.True(other.IsComplete);
    }

    [Fact]
    public void ATweenMadeByAScriptForATargetDestroyedBeforeItEndsQuietly()
    {
        // A script's timer keeps fading an object that a scene rebuild destroyed; the script reads it as nil.
        using var e = new TempHost();
        using var lua = new Brume.Platform.Lua.LuaEnv();
        var hint = new SceneObject("Hint").AddComponent<Brume.Platform.UI.CanvasGroup>();
        lua.Global["hint"] = hint;
        SceneObject.Destroy(hint.SceneObject);
        // Destroy takes effect during a step, so the object is gone before the script uses its
        // global.
        e.Step(1, 0.1f);
        lua.Tick();
        using var log = Brume.Platform.Logging.EngineLog.Capture();

        for (var i = 0; i < 3; i++)
        {
            lua.DoString("CLR.Brume.Platform.Tweening.Tweens.Fade(hint, 0.35, 0.7)", "login");
            e.Step(5, 0.1f);
        }

        Assert.Empty(log.Lines);
        Assert.Equal(0, TweenSystem.Of(e.Engine).Count);
    }

    /// <summary>
    /// Each factory is called with null and with a destroyed object. The "!" only quiets the
    /// compiler, so a null target really reaches Tweens, and "?." tests the reference alone, so a
    /// destroyed object goes past it.
    /// </summary>
    public static TheoryData<string, Func<SceneObject?, Tween>> TargetTweens => new()
    {
        { "scale", o => Tweens.Scale(o?.Transform!, 2f, 1f) },
        { "move", o => Tweens.Move(o?.Transform!, Vector3.One, 1f) },
        { "fade a group", o => Tweens.Fade(o?.GetComponent<Brume.Platform.UI.CanvasGroup>()!, 0f, 1f) },
        { "fade a graphic", o => Tweens.Fade((Brume.Platform.UI.Graphic)o?.GetComponent<Brume.Platform.UI.Image>()!, 0f, 1f) },
        { "anchored move", o => Tweens.AnchoredMove(o?.GetComponent<Brume.Platform.UI.UIRect>()!, Vector2.One, 1f) },
    };

    [Theory]
    [MemberData(nameof(TargetTweens))]
    public void ATweenOfNoTargetOrOfADestroyedOneEndsAtOnceWithoutAnError(string what, Func<SceneObject?, Tween> make)
    {
        using var e = new TempHost();
        var o = new SceneObject("Box");
        o.AddComponent<Brume.Platform.UI.UIRect>();
        o.AddComponent<Brume.Platform.UI.CanvasGroup>();
        o.AddComponent<Brume.Platform.UI.Image>();
        // Destroys at once, so the tweens below are made for a target that is already gone.
        SceneObject.DestroyImmediate(o);
        using var log = Brume.Platform.Logging.EngineLog.Capture();

        var ofNothing = make(null);
        var ofDestroyed = make(o);
        e.Step(3, 0.1f);

        Assert.True(ofNothing.IsKilled && ofDestroyed.IsKilled, what);
        Assert.Empty(log.Lines);
        Assert.Equal(0, TweenSystem.Of(e.Engine).Count);
    }

    [Fact]
    public void ATweenWhoseTargetWasDestroyedEndsQuietly()
    {
        using var e = new TempHost();
        var o = new SceneObject("Box");
        var tween = Tweens.Scale(o.Transform, 2f, 1f);
        e.Step(1, 0.1f);
        // Here the tween has already run for a frame when its target goes, so it has to notice the
        // loss while running.
        SceneObject.Destroy(o);
        e.Step(2, 0.1f);
        Assert.True(tween.IsKilled);
        Assert.Equal(0, TweenSystem.Of(e.Engine).Count);
    }
}
