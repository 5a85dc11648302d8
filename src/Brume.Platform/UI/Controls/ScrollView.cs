/*
 * Dragging, the wheel, the normalized setters and the late update all scroll by changing
 * Content.AnchoredPosition. Before each of these works out a move, UpdateBounds stores the view
 * and content rectangles in the view's space, and CalculateOffset reads that pair to find gaps at
 * the edges. The pair goes stale once the content moves, so measure again before relying on it.
 * Drag handlers place the content directly while OnLateUpdate tracks its speed; after the release
 * OnLateUpdate uses that speed for inertia, springs or clamps at the edges, and raises
 * OnValueChanged.
 */
using System.Numerics;
using Brume.Platform.Mathematics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging or with the wheel, horizontally, vertically or both.
/// Past the edges the content is clamped, moves freely, or (elastic) follows with resistance and springs back
/// after the release; a released drag keeps moving with its speed, slowing down (inertia). The normalized
/// position is 0 at the left and bottom edges and 1 at the right and top.
/// </summary>
public class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// While this is null, the handlers and the late update return without doing anything.
    /// </summary>
    public UIRect? Content;

    /// <summary>The visible area; the scroll view's own rectangle when unset.</summary>
    public UIRect? Viewport;

    /// <summary>
    /// When false, drag, wheel and inertia leave the content's X alone, but
    /// HorizontalNormalizedPosition can still move it.
    /// </summary>
    public bool Horizontal = true;

    public bool Vertical = true;

    public MovementType MovementType = MovementType.Elastic;

    /// <summary>How long (seconds) elastic content takes to spring back.</summary>
    public float Elasticity = 0.1f;

    public bool Inertia = true;

    /// <summary>The share of the speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity = 30f;

    /// <summary>
    /// Raised from OnLateUpdate, at most once per update, whichever code moved the content since
    /// the previous one.
    /// </summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    // Every late update measures the content: one buffer for its corners, not one per frame.
    private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// In canvas units per second; positive Y moves the content up.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// The content's position at the end of the last late update, used to measure drag speed and to
    /// detect changes.
    /// </summary>
    private Vector2 _previousPosition;
    /// <summary>
    /// False until the first late update has stored a position, so the starting position is not
    /// reported as a change.
    /// </summary>
    private bool _previousKnown;
    private Rect _viewBounds;
    private Rect _contentBounds;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Without a Viewport, the object's own transform must be a UIRect or the cast throws.
    /// </summary>
    public UIRect ViewRect => Viewport ?? (UIRect)Transform;

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>Stops the inertia movement.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Clears the old speed before a drag starts, since OnLateUpdate blends the new drag speed into
    /// whatever is left here.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        // The point is taken in the view's space, which stays put while the content moves. If it
        // can't be converted, _dragging stays false and OnDrag ignores the gesture.
        if (!UIPoints.ScreenToLocal(ViewRect, eventData.Position, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null || !IsActiveAndEnabled) return;
        if (!UIPoints.ScreenToLocal(ViewRect, eventData.Position, out var local)) return;
        UpdateBounds();
        // Counted from the start of the drag, not from the last event, so elastic resistance
        // doesn't build up from one event to the next.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        // Adding the offset has put the content exactly at the edge; taking away the rubber delta
        // lets it pass the edge by a reduced amount. Pulled 100 past the edge of a 200 view, it
        // shows about 43 past.
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// The velocity is kept, so the next late update can carry the movement on.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // A vertical-only list takes a sideways wheel as vertical, and the other way round.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta = new Vector2(0, delta.X);
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta = new Vector2(delta.Y, 0);
        // Turning the wheel up shows what lies above: the content moves down.
        var position = Content.AnchoredPosition + new Vector2(delta.X, -delta.Y) * ScrollSensitivity;
        // Elastic content may pass the edge here; OnLateUpdate springs it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        UpdateBounds();
    }

    protected internal override void OnLateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        var dt = SceneObject.Engine.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var o = Get(offset, axis);
                var v = Get(_velocity, axis);
                var p = Get(position, axis);
                // The spring comes before inertia: while an axis is past its edge it is pulled
                // back even with Inertia off.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to 135 after one second. Speeds under 1 become
                    // 0, so the movement ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                position = With(position, axis, p);
                _velocity = With(_velocity, axis, v);
            }
            if (MovementType == MovementType.Clamped)
            {
                // The bounds still describe the content before this step, so the planned move is
                // passed as the delta. Reaching an edge also drops the speed on that axis.
                var clamp = CalculateOffset(position - Content.AnchoredPosition);
                position += clamp;
                if (clamp.X != 0) _velocity.X = 0;
                if (clamp.Y != 0) _velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var fresh = (Content.AnchoredPosition - _previousPosition) / dt;
            // Blends towards the measured speed, about a sixth of the way at 60 frames per second,
            // so one uneven frame doesn't decide the speed at release.
            _velocity = Vector2.Lerp(_velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        if (_previousKnown && Content.AnchoredPosition != _previousPosition)
        {
            UpdateBounds();
            OnValueChanged.Invoke(NormalizedPosition);
        }
        _previousPosition = Content.AnchoredPosition;
        _previousKnown = true;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (!Horizontal) position.X = Content!.AnchoredPosition.X;
        if (!Vertical) position.Y = Content!.AnchoredPosition.Y;
        if (position != Content!.AnchoredPosition) Content.AnchoredPosition = position;
    }

    /// <summary>How far the content must move, after moving it by <paramref name="delta"/>, to fill the view at its edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        // With a view from 0 to 200 and content from -300 to 250, a delta of -80 puts the right
        // edge at 170, so the offset is +30. A disabled axis gives 0.
        if (Horizontal)
        {
            var min = _contentBounds.XMin + delta.X;
            var max = _contentBounds.XMax + delta.X;
            if (min > _viewBounds.XMin) offset.X = _viewBounds.XMin - min;
            else if (max < _viewBounds.XMax) offset.X = _viewBounds.XMax - max;
        }
        if (Vertical)
        {
            var min = _contentBounds.YMin + delta.Y;
            var max = _contentBounds.YMax + delta.Y;
            if (max < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max;
            else if (min > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min;
        }
        return offset;
    }

    /// <summary>The view's and the content's rectangles in the view's space; content smaller than the view counts as the view's size.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content == null) return;
        var corners = _corners;
        Content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = view.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        // Small content is widened around its pivot, so it rests where the pivot points. With
        // pivot Y 1, a height of 100 in a 200 view grows by 100 at the bottom only, which keeps it
        // at the top.
        if (excess.X > 0)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1 - pivot.X);
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1 - pivot.Y);
        }
        _contentBounds = Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        var hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // Nothing is hidden, so there is no range to divide by; the answer is just one end or the
        // other.
        if (hidden <= 0) return viewMin > contentMin ? 1f : 0f;
        // With content 500 wide, a view of 200 and the content's left edge 150 left of the view's,
        // this gives 150 / 300 = 0.5.
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        var hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        var viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        var contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        // The reverse of GetNormalized. The value isn't clamped, so one outside 0 to 1 places the
        // content past an edge.
        var wantedMin = viewMin - value * hidden;
        var shift = wantedMin - contentMin;
        if (MathF.Abs(shift) < 0.001f) return;
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = With(p, axis, Get(p, axis) + shift);
        _velocity = With(_velocity, axis, 0);
        UpdateBounds();
    }

    /// <summary>
    /// Grows with the overstretch but stays below viewSize, and keeps the sign of the overstretch.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards a target (the usual smooth-damp step).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the step reached or passed the target; the result then lands on it and the
        // velocity becomes 0. The caller must pass dt above 0 because of the division.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
