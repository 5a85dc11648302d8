using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// An on/off control: a click flips it, its <see cref="Graphic"/> (the check mark) shows only while it is on, and
/// <see cref="OnValueChanged"/> hears every change. In a <see cref="ToggleGroup"/> at most one toggle is on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [Serialized] private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The check mark: shown while on.</summary>
    public Graphic? Graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (value != null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that forbids switching everything off keeps its last toggle on.
        if (!value && _group != null && IsActiveAndEnabled && !_group.AllowSwitchOff && _group.ActiveCount(this) == 0) return;
        _isOn = value;
        if (value && _group != null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (Graphic != null && !Graphic.IsDestroyed) Graphic.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null)
        {
            _group.Register(this);
            if (_isOn) _group.NotifyToggleOn(this, notify: false);
        }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }
}
