using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>One callback once the pointer has been held down for <see cref="mLongClickStep"/> seconds (at most once a press), one at every release.</summary>
public class LongClickListener : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action? mLongClickEvent;
    public Action? mPressUpEvent;
    private bool mIsPressed;
    public float mLongClickStep = 0.5f;
    public float mPressDownTimer;

    public bool IsPressd => mIsPressed;

    /// <summary>The object's listener, added when it has none; null for a missing object.</summary>
    public static LongClickListener? Get(SceneObject? obj)
    {
        if (SceneObject.IsNullOrDestroyed(obj)) return null;
        return obj!.GetComponent<LongClickListener>() ?? obj.AddComponent<LongClickListener>();
    }

    /// <summary>Removes the object's listener, if it has one.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (SceneObject.IsNullOrDestroyed(obj)) return;
        var listener = obj!.GetComponent<LongClickListener>();
        if (listener != null) SceneObject.Destroy(listener);
    }

    public void SetLongClickEvent(Action? callback) => mLongClickEvent = callback;

    public void SetPressUpEvent(Action? callback) => mPressUpEvent = callback;

    public void OnPointerDown(PointerEventData eventData)
    {
        mIsPressed = true;
        mPressDownTimer = 0;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        mIsPressed = false;
        mPressUpEvent?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (!mIsPressed) return;
        mPressDownTimer += SceneObject.Engine.Time.DeltaTime;
        if (mPressDownTimer < mLongClickStep) return;
        mPressDownTimer = 0;
        mLongClickEvent?.Invoke();
        mIsPressed = false;
    }
}
