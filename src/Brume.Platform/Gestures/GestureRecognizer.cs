using System.Numerics;
using Brume.Platform.Input;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Platform.Gestures;

/// <summary>
/// Watches the fingers that pressed on its object (or anywhere, with no UI rectangle to hit) and tells its
/// listeners each time the gesture's state changes. A finger counts as the object's when the UI ray cast at its
/// first position hits the object or one of its children first; without an event system the object's
/// rectangle is tested. Recognisers run in the update step, after the frame's input.
/// </summary>
public abstract class GestureRecognizer : Component
{
    private readonly List<int> _fingers = new();
    private readonly List<Touch> _touches = new();

    /// <summary>Told at every state change (began, changed, ended, recognised).</summary>
    public UIEvent<GestureRecognizer> OnStateChanged { get; } = new();

    public GestureState State { get; private set; } = GestureState.Possible;

    /// <summary>This frame's touches of the fingers the recogniser follows, in the order they pressed.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The centre of the followed fingers, in pixels.</summary>
    public Vector2 Position { get; protected set; }

    public Vector2 StartPosition { get; protected set; }

    protected float Now => (float)SceneObject.Engine.Time.UnscaledTime;

    protected internal override void OnUpdate()
    {
        // Index loops and no closures: a recogniser runs every frame, touched or not, and allocates nothing.
        var input = InputState.Of(SceneObject.Engine);
        var count = input.TouchCount;
        _touches.Clear();
        for (var i = 0; i < count; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began && !_fingers.Contains(t.FingerId) && PressedOnObject(t.Position)) _fingers.Add(t.FingerId);
        }
        for (var f = _fingers.Count - 1; f >= 0; f--)
        {
            if (IndexOfTouch(input, _fingers[f]) < 0) _fingers.RemoveAt(f);
        }
        foreach (var id in _fingers) _touches.Add(input.GetTouch(IndexOfTouch(input, id)));
        if (_touches.Count > 0) Position = Centre(_touches);
        Track(_touches);
        foreach (var t in _touches)
        {
            if (t.Phase == TouchPhase.Ended) _fingers.Remove(t.FingerId);
        }
        if (_fingers.Count == 0 && State is GestureState.Ended or GestureState.Recognized or GestureState.Failed) SetState(GestureState.Possible, notify: false);
    }

    private static int IndexOfTouch(InputState input, int fingerId)
    {
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).FingerId == fingerId) return i;
        }
        return -1;
    }

    /// <summary>Follows this frame's touches; the subclasses decide the state.</summary>
    protected abstract void Track(IReadOnlyList<Touch> touches);

    protected void SetState(GestureState state, bool notify = true)
    {
        State = state;
        if (notify) OnStateChanged.Invoke(this);
    }

    /// <summary>How many of the touches are still down (not ending this frame).</summary>
    protected static int CountDown(IReadOnlyList<Touch> touches)
    {
        var n = 0;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Ended) n++;
        }
        return n;
    }

    /// <summary>Whether one of the touches pressed this frame.</summary>
    protected static bool AnyBegan(IReadOnlyList<Touch> touches)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == TouchPhase.Began) return true;
        }
        return false;
    }

    protected static Vector2 Centre(IReadOnlyList<Touch> touches)
    {
        var sum = Vector2.Zero;
        var n = touches.Count;
        for (var i = 0; i < n; i++) sum += touches[i].Position;
        return n == 0 ? Vector2.Zero : sum / n;
    }

    private bool PressedOnObject(Vector2 point)
    {
        if (Transform is not UIRect rect) return true;
        var events = EventSystem.Current;
        if (events != null)
        {
            var hits = events.RaycastAll(point);
            if (hits.Count == 0) return false;
            var front = hits[0].SceneObject!.Transform;
            return front == Transform || front.IsChildOf(Transform);
        }
        return UIPoints.ScreenToLocal(rect, point, out var local) && rect.Rect.Contains(local);
    }
}
