/*
 * Follows the first touch in the list: its press stores time and position, later frames check the
 * elapsed time, and its release measures the stroke from there. Outside the Possible state touches
 * are ignored, so a failed or recognised stroke is not judged twice.
 */
using System.Numerics;
using Brume.Platform.Input;

namespace Brume.Platform.Gestures;

/// <summary>A fast stroke: recognised at the release when the finger went far enough within a short time; reports its direction and speed.</summary>
public sealed class SwipeRecognizer : GestureRecognizer
{
    public float MinimumDistance = 50f;

    public float MaximumDuration = 0.5f;

    public SwipeDirection Direction { get; private set; }

    /// <summary>Pixels per second over the whole stroke.</summary>
    public Vector2 Velocity { get; private set; }

    private float _pressTime;

    protected override void Track(IReadOnlyList<Touch> touches)
    {
        if (touches.Count == 0 || State != GestureState.Possible) return;
        var first = touches[0];
        if (first.Phase == TouchPhase.Began)
        {
            _pressTime = Now;
            StartPosition = first.Position;
            Direction = SwipeDirection.None;
            return;
        }
        var elapsed = Now - _pressTime;
        // Tested before the phase, so a release that comes too late fails too.
        if (elapsed > MaximumDuration)
        {
            SetState(GestureState.Failed, notify: false);
            return;
        }
        if (first.Phase != TouchPhase.Ended) return;
        var stroke = first.Position - StartPosition;
        if (stroke.Length() < MinimumDistance)
        {
            SetState(GestureState.Failed, notify: false);
            return;
        }
        // A release at the press's own clock reading would divide by zero.
        Velocity = elapsed > 0 ? stroke / elapsed : Vector2.Zero;
        // The longer axis decides and a tie counts as horizontal: (60, -60) gives Right, (10, -80)
        // gives Down.
        Direction = MathF.Abs(stroke.X) >= MathF.Abs(stroke.Y)
            ? (stroke.X > 0 ? SwipeDirection.Right : SwipeDirection.Left)
            : (stroke.Y > 0 ? SwipeDirection.Up : SwipeDirection.Down);
        SetState(GestureState.Recognized);
    }
}
