using System.Numerics;
using Brume.Platform.Input;

namespace Brume.Platform.Gestures;

/// <summary>
/// Two fingers moving apart or together: begins once their distance has changed by a threshold, then reports
/// each frame the change of distance and each finger's position and movement, until one lifts.
/// </summary>
public sealed class PinchRecognizer : GestureRecognizer
{
    /// <summary>Pixels the distance between the fingers must change before the pinch begins.</summary>
    public float MinimumDistanceChange = 5f;

    /// <summary>The change of the fingers' distance since the last report (positive: apart).</summary>
    public float DeltaDistance { get; private set; }

    public float Distance { get; private set; }

    /// <summary>The distance now over the distance at the start.</summary>
    public float Scale => _startDistance > 0 ? Distance / _startDistance : 1f;

    public Vector2 Finger0Position { get; private set; }

    public Vector2 Finger1Position { get; private set; }

    /// <summary>The first finger's movement since its previous position.</summary>
    public Vector2 Finger0Delta { get; private set; }

    public Vector2 Finger1Delta { get; private set; }

    private float _startDistance;
    private float _lastDistance;
    private Vector2 _last0;
    private Vector2 _last1;
    private readonly List<Touch> _down = new();

    protected override void Track(IReadOnlyList<Touch> touches)
    {
        var down = _down;
        down.Clear();
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Ended) down.Add(touches[i]);
        }
        if (State is GestureState.Began or GestureState.Changed)
        {
            if (down.Count < 2)
            {
                DeltaDistance = 0;
                SetState(GestureState.Ended);
                return;
            }
            Read(down);
            DeltaDistance = Distance - _lastDistance;
            Finger0Delta = Finger0Position - _last0;
            Finger1Delta = Finger1Position - _last1;
            Remember();
            if (DeltaDistance != 0 || Finger0Delta != Vector2.Zero || Finger1Delta != Vector2.Zero) SetState(GestureState.Changed);
            return;
        }
        if (State != GestureState.Possible || down.Count < 2)
        {
            _startDistance = 0;
            return;
        }
        Read(down);
        if (_startDistance == 0 || AnyBegan(down))
        {
            _startDistance = Distance;
            Remember();
            return;
        }
        if (MathF.Abs(Distance - _startDistance) < MinimumDistanceChange)
        {
            // The reports measure from the fingers' previous frame, not from the press.
            Remember();
            return;
        }
        DeltaDistance = Distance - _lastDistance;
        Finger0Delta = Finger0Position - _last0;
        Finger1Delta = Finger1Position - _last1;
        StartPosition = (_last0 + _last1) / 2;
        Remember();
        SetState(GestureState.Began);
    }

    private void Read(List<Touch> down)
    {
        Finger0Position = down[0].Position;
        Finger1Position = down[1].Position;
        Distance = Vector2.Distance(Finger0Position, Finger1Position);
    }

    private void Remember()
    {
        _lastDistance = Distance;
        _last0 = Finger0Position;
        _last1 = Finger1Position;
    }
}
