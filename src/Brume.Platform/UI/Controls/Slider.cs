/*
 * Pointer input, the property setters and SetValueWithoutNotify all end in Set, which clamps,
 * optionally rounds, stores, redraws and then raises OnValueChanged if the number changed. Presses
 * and drags first pass through SetFromPointer, which turns a screen point into a fraction of the
 * track. UpdateVisuals writes that fraction into the anchors of the fill and handle, and OnEnable
 * calls it so a serialized value shows without an event.
 */
using System.Numerics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle that stretches from the left and a handle
/// that sits at the value; pressing or dragging on it sets the value under the pointer.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] private float _value;
    [Serialized] private float _minValue;
    [Serialized] private float _maxValue = 1f;

    public UIRect? FillRect;

    public UIRect? HandleRect;

    public bool WholeNumbers;

    public UIEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            // Setting the value again pulls it into the new range: with a value of 8, lowering the
            // maximum to 5 stores 5 and raises the event.
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 rather than dividing by zero.
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The fill's anchors are fractions of its parent, so the pointer is measured against that
        // same rectangle.
        var area = (FillRect?.Parent as UIRect) ?? (UIRect)Transform;
        if (!UIPoints.ScreenToLocal(area, screen, out var local)) return;
        var r = area.Rect;
        if (r.Width <= 0) return;
        // Local X is relative to the pivot: with XMin -100 and width 200, X 50 gives 0.75.
        NormalizedValue = Math.Clamp((local.X - r.XMin) / r.Width, 0f, 1f);
    }

    private void Set(float value, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so reversed bounds are ordered
        // first.
        var v = Math.Clamp(value, Math.Min(_minValue, _maxValue), Math.Max(_minValue, _maxValue));
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, because a new bound alone moves the fraction;
        // listeners then see updated visuals.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(n, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
