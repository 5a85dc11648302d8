using System.Numerics;
using Brume.Platform.Input;

namespace Brume.Platform.Gestures;

/// <summary>A finger held still for a time: recognised once the time has passed; moving too far first makes it fail.</summary>
public sealed class LongPressRecognizer : GestureRecognizer
{
    /// <summary>Seconds the finger must stay down.</summary>
    public float Duration = 0.5f;

    /// <summary>Pixels the finger may wander.</summary>
    public float MaximumDistance = 10f;

    private float _pressTime;

    protected override void Track(IReadOnlyList<Touch> touches)
    {
        if (touches.Count == 0) return;
        var first = touches[0];
        if (first.Phase == TouchPhase.Began && State == GestureState.Possible)
        {
            _pressTime = Now;
            StartPosition = first.Position;
        }
        if (State != GestureState.Possible) return;
        if (first.Phase == TouchPhase.Ended || Vector2.Distance(first.Position, StartPosition) > MaximumDistance)
        {
            SetState(GestureState.Failed, notify: false);
            return;
        }
        if (Now - _pressTime >= Duration) SetState(GestureState.Recognized);
    }
}
