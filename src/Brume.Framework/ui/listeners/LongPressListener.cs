using System.Numerics;
using Brume.Platform.Input;
using Brume.Platform.Scene;
using Brume.Platform.Tweening;
using Brume.Platform.UI;

/// <summary>
/// A press that becomes a long press after <see cref="longClickStep"/> seconds of holding, with callbacks for the
/// press going down, the long press starting, going on (every frame) and ending, and a short press ending. A long
/// press ends when no finger is down any more or, unless <see cref="canMoveOut"/>, when the finger leaves the
/// object. The object squeezes while pressed (<see cref="autoAnimation"/>).
/// </summary>
public class LongPressListener : Component, IPointerDownHandler, IPointerUpHandler
{
    private const float LongHoldTime = 0.18f;

    public Action? mPressDownEvent;
    public Action? mStartLongPressEvent;
    public Action? mLongPressingEvent;
    public Action? mEndLongPressEvent;
    public Action? mPressUpEvent;

    /// <summary>A long press goes on when the finger moves outside the object.</summary>
    public bool canMoveOut;

    /// <summary>Play the press animations.</summary>
    public bool autoAnimation = true;

    public Sequence? sequence;

    private bool mIsPressed;

    /// <summary>Seconds of holding before the press becomes a long press.</summary>
    public float longClickStep = 0.5f;

    public float mPressDownTimer;

    public LongPressState state = LongPressState.NOT_PRESS;

    private Vector3 originalScale;

    private Button? button;

    public bool IsPressd => mIsPressed;

    public void SetPressDownEvent(Action? callback) => mPressDownEvent = callback;

    public void SetStartLongPressEvent(Action? callback) => mStartLongPressEvent = callback;

    public void SetLongPressingEvent(Action? callback) => mLongPressingEvent = callback;

    public void SetEndLongPressEvent(Action? callback) => mEndLongPressEvent = callback;

    public void SetPressUpEvent(Action? callback) => mPressUpEvent = callback;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (button != null && !button.IsInteractable()) return;
        mIsPressed = true;
        mPressDownEvent?.Invoke();
        mPressDownTimer = 0;
        state = LongPressState.PRESSING;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (button != null && !button.IsInteractable()) return;
        Release(withCallbacks: true);
    }

    /// <summary>Ends the press without any callback.</summary>
    public void PointUpOutside() => Release(withCallbacks: false);

    public void triggerPressUpOutside() => mPressUpEvent?.Invoke();

    /// <summary>Squeezes the object to 0.78 of its scale and holds it there while the long press lasts; the release lets it spring back.</summary>
    public void PlayLongAnimation()
    {
        if (sequence != null) return;
        var s = Tweens.Sequence();
        ScaleBounce.Append(s, Transform, originalScale, 0.88f, 0.1f);
        ScaleBounce.Append(s, Transform, originalScale, 0.78f, 0.08f);
        s.AppendCallback(() =>
        {
            if (state == LongPressState.LONGPRESSING) s.Pause();
        });
        ScaleBounce.Append(s, Transform, originalScale, 0.97f, 0.08f);
        ScaleBounce.Append(s, Transform, originalScale, 1f, 0.08f);
        s.OnComplete(() =>
        {
            if (ReferenceEquals(sequence, s)) sequence = null;
        });
        sequence = s;
    }

    /// <summary>The short squeeze of a tap.</summary>
    public void playShortAnimation() => ScaleBounce.Play(Transform, originalScale, ScaleBounce.Click);

    protected override void OnCreate()
    {
        originalScale = Transform.LocalScale;
        button = SceneObject.GetComponent<Button>();
    }

    protected override void OnUpdate()
    {
        switch (state)
        {
            case LongPressState.PRESSING:
                mPressDownTimer += SceneObject.Engine.Time.DeltaTime;
                if (mPressDownTimer < longClickStep) return;
                mPressDownTimer = 0;
                state = LongPressState.LONGPRESSING;
                if (autoAnimation) PlayLongAnimation();
                mStartLongPressEvent?.Invoke();
                return;
            case LongPressState.LONGPRESSING:
                var input = InputState.Of(SceneObject.Engine);
                if (input.TouchCount == 0 || !canMoveOut && !Contains(input.GetTouch(0).Position))
                {
                    Release(withCallbacks: true);
                    return;
                }
                mLongPressingEvent?.Invoke();
                return;
        }
    }

    /// <summary>Whether a screen point lies on the object's rectangle; an object without one cannot be left.</summary>
    private bool Contains(Vector2 screen)
    {
        if (Transform is not UIRect rect) return true;
        return UIPoints.ScreenToLocal(rect, screen, out var local) && rect.Rect.Contains(local);
    }

    private void Release(bool withCallbacks)
    {
        if (!mIsPressed) return;
        mIsPressed = false;
        if (state == LongPressState.PRESSING)
        {
            mPressDownTimer = 0;
            state = LongPressState.NOT_PRESS;
            if (autoAnimation) playShortAnimation();
            if (withCallbacks) mPressUpEvent?.Invoke();
        }
        else if (state == LongPressState.LONGPRESSING)
        {
            mPressDownTimer = 0;
            state = LongPressState.NOT_PRESS;
            if (autoAnimation && sequence is { IsPlaying: false, IsActive: true }) sequence.Play();
            if (withCallbacks) mEndLongPressEvent?.Invoke();
        }
    }
}
