using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.Tweening;
using Brume.Platform.UI;

/// <summary>
/// Fades and scales a panel in when it is created, and offers fade and scale tweens with an optional delay, start
/// value and completion callback. A start value below 0 keeps the current value as the start. A delayed tween whose
/// object has been destroyed before its time is dropped.
/// </summary>
public class PopupAnimation : Component
{
    public CanvasGroup? canvasGroup;

    /// <summary>Scale in when created.</summary>
    public bool isAwakeScale = true;
    public float scaleStartDelay;
    public float startScale;
    public float endScale = 1f;
    public float scaleDuration = 0.25f;

    /// <summary>Fade in when created.</summary>
    public bool isAwakeFade = true;
    public float fadeStartDelay;
    public float startAlpha;
    public float endAlpha = 1f;
    public float fadeDuration = 0.25f;

    public bool PlayFadeAnimation(float endValue, float duration, Action? completeAction = null, float startValue = -1)
    {
        if (canvasGroup == null) return true;
        if (startValue >= 0) canvasGroup.Alpha = startValue;
        var tween = Tweens.Fade(canvasGroup, endValue, duration);
        if (completeAction != null) tween.OnComplete(completeAction);
        return true;
    }

    public bool PlayScaleAnimation(float endValue, float duration, Action? completeAction = null, float startValue = -1)
    {
        if (startValue >= 0) Transform.LocalScale = new Vector3(startValue);
        var tween = Tweens.Scale(Transform, endValue, duration).SetEase(Ease.OutQuad);
        if (completeAction != null) tween.OnComplete(completeAction);
        return true;
    }

    public void DelayPlayFadeAnimation(float endValue, float duration, float delayTime, Action? completeAction = null, float startValue = -1) =>
        Later(delayTime, () => PlayFadeAnimation(endValue, duration, completeAction, startValue));

    public void DelayPlayScaleAnimation(float endValue, float duration, float delayTime, Action? completeAction = null, float startValue = -1) =>
        Later(delayTime, () => PlayScaleAnimation(endValue, duration, completeAction, startValue));

    /// <summary>A fade and a scale over the same time; the callback runs once as each of the two completes.</summary>
    public void PlayScaleAndFadeAnimation(float scaleEndValue, float fadeEndValue, float duration, Action? completeAction = null, float scaleStartValue = -1, float fadeStartValue = -1)
    {
        PlayFadeAnimation(fadeEndValue, duration, completeAction, fadeStartValue);
        PlayScaleAnimation(scaleEndValue, duration, completeAction, scaleStartValue);
    }

    public void DelayPlayScaleAndFadeAnimation(float scaleEndValue, float fadeEndValue, float duration, float delayTime, Action? completeAction = null, float scaleStartValue = -1, float fadeStartValue = -1)
    {
        DelayPlayFadeAnimation(fadeEndValue, duration, delayTime, completeAction, fadeStartValue);
        DelayPlayScaleAnimation(scaleEndValue, duration, delayTime, completeAction, scaleStartValue);
    }

    protected override void OnCreate()
    {
        canvasGroup = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        if (isAwakeFade)
        {
            canvasGroup.Alpha = startAlpha;
            if (fadeStartDelay > 0) DelayPlayFadeAnimation(endAlpha, fadeDuration, fadeStartDelay);
            else PlayFadeAnimation(endAlpha, fadeDuration);
        }
        if (isAwakeScale)
        {
            Transform.LocalScale = new Vector3(startScale);
            if (scaleStartDelay > 0) DelayPlayScaleAnimation(endScale, scaleDuration, scaleStartDelay);
            else PlayScaleAnimation(endScale, scaleDuration);
        }
    }

    private void Later(float delayTime, Action play) =>
        SchedulerUtil.PerformWithDelayGlobal(() =>
        {
            if (!IsDestroyed && !SceneObject.IsDestroyed) play();
            return true;
        }, delayTime);
}
