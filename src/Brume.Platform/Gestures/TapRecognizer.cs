/*
 * Times the first touch from its press and, in later frames, fails the tap on a second touch, too
 * much movement or too long a hold; a release that passes these checks recognises it.
 */
using System.Numerics;
using Brume.Platform.Input;

namespace Brume.Platform.Gestures;

/// <summary>A quick press and release without moving: recognised at the release.</summary>
public sealed class TapRecognizer : GestureRecognizer
{
    public float MaximumDuration = 0.3f;

    public float MaximumDistance = 10f;

    private float _pressTime;

    protected override void Track(IReadOnlyList<Touch> touches)
    {
        if (touches.Count == 0 || State != GestureState.Possible) return;
        var first = touches[0];
        if (first.Phase == TouchPhase.Began)
        {
            _pressTime = Now;
            StartPosition = first.Position;
            return;
        }
        // Tested before the release, so lifting 12 pixels away fails, while exactly 10 still
        // passes.
        if (touches.Count > 1 || Vector2.Distance(first.Position, StartPosition) > MaximumDistance || Now - _pressTime > MaximumDuration)
        {
            SetState(GestureState.Failed, notify: false);
            return;
        }
        if (first.Phase == TouchPhase.Ended) SetState(GestureState.Recognized);
    }
}
