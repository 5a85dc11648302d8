using System.Numerics;
using Brume.Platform.Input;

namespace Brume.Platform.Gestures;

/// <summary>One finger (or more) moving: begins once it has moved past a distance, then reports its movement each frame until it lifts.</summary>
public sealed class DragRecognizer : GestureRecognizer
{
    /// <summary>Pixels a finger moves before the drag begins.</summary>
    public float MinimumDistance = 10f;

    public int MinimumTouchCount = 1;

    /// <summary>The centre's movement since the last report.</summary>
    public Vector2 DeltaPosition { get; private set; }

    /// <summary>The movement since the drag began.</summary>
    public Vector2 Movement => Position - StartPosition;

    private Vector2 _pressCentre;
    private Vector2 _last;

    protected override void Track(IReadOnlyList<Touch> touches)
    {
        var down = CountDown(touches);
        if (State is GestureState.Began or GestureState.Changed)
        {
            if (down < MinimumTouchCount)
            {
                DeltaPosition = Vector2.Zero;
                SetState(GestureState.Ended);
                return;
            }
            DeltaPosition = Position - _last;
            _last = Position;
            if (DeltaPosition != Vector2.Zero) SetState(GestureState.Changed);
            return;
        }
        if (State != GestureState.Possible) return;
        if (AnyBegan(touches)) _pressCentre = Position;
        if (down >= MinimumTouchCount && Vector2.Distance(Position, _pressCentre) >= MinimumDistance)
        {
            StartPosition = _pressCentre;
            DeltaPosition = Position - _pressCentre;
            _last = Position;
            SetState(GestureState.Began);
        }
    }
}
