/*
 * Computes progress by closed formulas from an ease and a time fraction. PropertyTween.Apply calls
 * Evaluate at each step and hands the result to its lerp as the weight. The back curves leave the
 * range 0 to 1 on the way, so that lerp must cope with such weights.
 */
namespace Brume.Platform.Tweening;

/// <summary>Evaluates the ease curves: progress at a time fraction from 0 to 1, 0 at the start and 1 at the end.</summary>
public static class EaseCurves
{
    /// <summary>
    /// With this value InBack stays below 0 until t = 1.70158 / 2.70158, about 0.63.
    /// </summary>
    private const float Overshoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // DefaultEase is read at each call, so changing it also bends tweens already under way; if
        // it is itself Default, progress is linear.
        switch (ease == Ease.Default ? Tween.DefaultEase : ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InBack:
                return t * t * ((Overshoot + 1f) * t - Overshoot);
            case Ease.OutBack:
                var u = t - 1f;
                return u * u * ((Overshoot + 1f) * u + Overshoot) + 1f;
            case Ease.OutBounce:
                return Bounce(t);
            default:
                return t;
        }
    }

    private static float Bounce(float t)
    {
        // The four parabolas meet at 1: at t = 1/d the first gives 7.5625 / (2.75 * 2.75) = 1 and
        // the second 0.25 + 0.75.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
