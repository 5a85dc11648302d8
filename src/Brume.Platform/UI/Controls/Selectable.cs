using Brume.Platform.Mathematics;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// The base of the controls: interactable or not (also through the canvas groups above it), and a colour
/// transition that tints its target graphic for the normal, highlighted, pressed, selected and disabled states.
/// A press selects it.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Serialized] private bool _interactable = true;
    private Color _baseColor = Color.White;
    private Graphic? _tinted;
    private bool _groupsAllow = true;

    /// <summary>The graphic that the colour transition tints; the object's own graphic when unset.</summary>
    public Graphic? TargetGraphic;

    public bool Transition = true;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    protected bool HasSelection { get; private set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current?.CurrentSelected == SceneObject) EventSystem.Current.SetSelected(null);
            ApplyState();
        }
    }

    /// <summary>Whether it takes input: interactable itself and under no group that forbids it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Every control asks this every frame: walk the components by index rather than collect them.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting) return;
        es.SetSelected(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // A press selects through the event system, not through Select, which a control may give a meaning of its own.
        if (IsInteractable()) EventSystem.Current?.SetSelected(SceneObject, eventData);
        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        ApplyState();
    }

    protected internal override void OnEnable()
    {
        ApplyState();
    }

    protected internal override void OnUpdate()
    {
        // Groups above may change without telling their controls.
        var allow = IsInteractable();
        if (allow == _groupsAllow) return;
        _groupsAllow = allow;
        ApplyState();
    }

    protected internal override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        HasSelection = false;
        if (_tinted != null && !_tinted.IsDestroyed) _tinted.Color = _baseColor;
        _tinted = null;
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void ApplyState()
    {
        if (!IsActiveAndEnabled || !Transition) return;
        var target = TargetGraphic ?? SceneObject.GetComponent<Graphic>();
        if (target == null) return;
        if (!ReferenceEquals(target, _tinted))
        {
            _tinted = target;
            _baseColor = target.Color;
        }
        var tint = CurrentState switch
        {
            SelectionState.Highlighted => HighlightedColor,
            SelectionState.Pressed => PressedColor,
            SelectionState.Selected => SelectedColor,
            SelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        target.Color = _baseColor * tint;
    }
}
