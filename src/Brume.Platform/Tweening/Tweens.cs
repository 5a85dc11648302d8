using System.Numerics;
using Brume.Platform.Core;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Tweening;

/// <summary>Makes tweens of the usual properties and starts them playing on the running engine.</summary>
public static class Tweens
{
    public static Tween Scale(Transform target, Vector3 to, float duration) =>
        Play(target, new PropertyTween<Vector3>(target, () => target.LocalScale, v => target.LocalScale = v, to, duration, Vector3.Lerp));

    public static Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to, to, to), duration);

    public static Tween Move(Transform target, Vector3 to, float duration) =>
        Play(target, new PropertyTween<Vector3>(target, () => target.Position, v => target.Position = v, to, duration, Vector3.Lerp));

    public static Tween LocalMove(Transform target, Vector3 to, float duration) =>
        Play(target, new PropertyTween<Vector3>(target, () => target.LocalPosition, v => target.LocalPosition = v, to, duration, Vector3.Lerp));

    public static Tween AnchoredMove(UIRect target, Vector2 to, float duration) =>
        Play(target, new PropertyTween<Vector2>(target, () => target.AnchoredPosition, v => target.AnchoredPosition = v, to, duration, Vector2.Lerp));

    public static Tween Fade(CanvasGroup target, float to, float duration) =>
        Play(target, new PropertyTween<float>(target, () => target.Alpha, v => target.Alpha = v, to, duration, Lerp));

    public static Tween Fade(Graphic target, float to, float duration) =>
        Play(target, new PropertyTween<float>(target, () => target.Color.A, a => target.Color = target.Color with { A = a }, to, duration, Lerp));

    public static Tween Color(Graphic target, Color to, float duration) =>
        Play(target, new PropertyTween<Color>(target, () => target.Color, c => target.Color = c, to, duration, Mathematics.Color.Lerp));

    /// <summary>A number from one value to another, handed to a callback each frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> set) =>
        Play(new PropertyTween<float>(null, () => from, set, to, duration, Lerp));

    /// <summary>An empty sequence, playing; append and insert to fill it.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        // Fill the sequence before the next animation step: while it is empty its total duration
        // is 0, so that step completes and drops it.
        Play(s);
        return s;
    }

    /// <summary>
    /// Reaches tweens on the system's own list, not those inside a sequence, nor Value tweens,
    /// which have no target.
    /// </summary>
    public static int Kill(object target, bool complete = false) => Engine.IsRunning ? TweenSystem.Of(Engine.Current).KillTweensOf(target, complete) : 0;

    private static T Play<T>(T tween) where T : Tween
    {
        TweenSystem.Of(Engine.Current).Add(tween);
        return tween;
    }

    /// <summary>
    /// Plays a tween of a target; one whose target is already gone (a script holding an object that was destroyed
    /// reads it as nil) ends at once, quietly, as a tween does whose target goes while it plays.
    /// </summary>
    private static T Play<T>(object? target, T tween) where T : Tween
    {
        if (target is null || (target is Component c && c.IsDestroyed) || (target is SceneObject o && o.IsDestroyed))
        {
            tween.Kill();
            return tween;
        }
        return Play(tween);
    }

    /// <summary>
    /// Does not clamp t: from 0 to 10 at 1.1 gives 11, which lets OutBack overshoot.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
