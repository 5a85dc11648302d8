using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.Tweening;

/// <summary>The squeeze-and-spring scale sequences of the widgets: uniform steps relative to a base scale, each with the sine in-out ease.</summary>
internal static class ScaleBounce
{
    /// <summary>A click: 0.88, 1.02, 0.97, 1 over 0.34 s.</summary>
    public static readonly (float Factor, float Seconds)[] Click = [(0.88f, 0.1f), (1.02f, 0.08f), (0.97f, 0.08f), (1f, 0.08f)];

    /// <summary>A toggle: 0.88, 1.04, 0.95, 1 over 0.4 s.</summary>
    public static readonly (float Factor, float Seconds)[] Toggle = [(0.88f, 0.16f), (1.04f, 0.08f), (0.95f, 0.08f), (1f, 0.08f)];

    /// <summary>Starts a sequence of the given steps on the transform's scale; it plays at once.</summary>
    public static Sequence Play(Transform target, Vector3 originalScale, IEnumerable<(float Factor, float Seconds)> steps)
    {
        var sequence = Tweens.Sequence();
        foreach (var (factor, seconds) in steps) Append(sequence, target, originalScale, factor, seconds);
        return sequence;
    }

    public static void Append(Sequence sequence, Transform target, Vector3 originalScale, float factor, float seconds) =>
        sequence.Append(Tweens.Scale(target, originalScale * factor, seconds).SetEase(Ease.InOutSine));
}
