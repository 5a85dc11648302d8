using System.Numerics;
using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// A toggle whose click does not flip it: a click bounces it and raises <see cref="onClick"/>, and only code changes
/// its state. Selecting it turns it on.
/// </summary>
public class SpecialToggle : Toggle
{
    private ToggleClickedEvent m_OnClick = new();

    public Vector3 originalScale;

    /// <summary>Play the toggle bounce on a click.</summary>
    public bool playAnim = true;

    public ToggleClickedEvent onClick
    {
        get => m_OnClick;
        set => m_OnClick = value;
    }

    /// <summary>The toggle bounce: 0.88, 1.04, 0.95, 1 over 0.4 s.</summary>
    public void ScaleAnimation() => ScaleBounce.Play(Transform, originalScale, ScaleBounce.Toggle);

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (playAnim) ScaleAnimation();
        m_OnClick.Invoke();
    }

    public override void Select()
    {
        var events = EventSystem.Current;
        if (events == null || events.AlreadySelecting) return;
        IsOn = true;
        base.Select();
    }

    protected override void OnCreate()
    {
        originalScale = Transform.LocalScale;
        base.OnCreate();
    }
}
