using System.Numerics;
using Brume.Platform.Core;
using Brume.Platform.Input;
using Brume.Platform.Lua;
using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// Turns the frame's touches and pointer into UI events, in the frame's input step: enter and exit as the
/// pointer moves over objects, down at a press, begin-drag once the pointer has moved past the drag threshold,
/// drag while it moves, and at the release up, click (released over the object it pressed, without dragging),
/// drop and end-drag; scroll for the wheel. Each event goes to the nearest handler up the hierarchy of the
/// front-most object the ray casts hit. It also keeps the selected object. One event system is current.
/// </summary>
public sealed class EventSystem : Component
{
    private static EventSystem? _current;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<GraphicRaycaster> _raycasters = new();
    private readonly List<PointerEventData> _lost = new();
    private SceneObject? _selected;
    private bool _hooked;

    /// <summary>The current event system, or null when none is enabled.</summary>
    public static EventSystem? Current
    {
        get => _current is { IsDestroyed: false, IsActiveAndEnabled: true } ? _current : null;
        set => _current = value;
    }

    /// <summary>How far, in pixels, a pressed pointer moves before a drag begins.</summary>
    public int DragThreshold = 10;

    /// <summary>Two presses closer than this (seconds) count as a double click.</summary>
    public float MultiClickTime = 0.3f;

    /// <summary>Whether the pointer stays over things between presses (a mouse); a finger leaves when it lifts.</summary>
    public bool HoverPointer;

    public SceneObject? CurrentSelected => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>Whether a selection change is being told to the handlers right now.</summary>
    public bool AlreadySelecting { get; private set; }

    /// <summary>The pointers known so far, by id.</summary>
    public IReadOnlyDictionary<int, PointerEventData> Pointers => _pointers;

    /// <summary>All hits at the event's position over every enabled raycaster, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        // A copy kept between calls (a raycaster may be enabled or disabled while the hits are collected).
        var raycasters = _raycasters;
        raycasters.Clear();
        raycasters.AddRange(GraphicRaycaster.All);
        foreach (var raycaster in raycasters)
        {
            if (raycaster.IsDestroyed || raycaster.SceneObject.Engine != SceneObject.Engine) continue;
            raycaster.Raycast(eventData, results);
        }
        raycasters.Clear();
        results.Sort(static (a, b) => a.DrawOrder != b.DrawOrder ? b.DrawOrder.CompareTo(a.DrawOrder) : b.Depth.CompareTo(a.Depth));
    }

    /// <summary>All hits at a screen position, front-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition)
    {
        var results = new List<RaycastResult>();
        RaycastAll(new PointerEventData(this) { Position = screenPosition }, results);
        return results;
    }

    /// <summary>Whether the pointer of the given id (-1: any) is over a UI object.</summary>
    public bool IsPointerOverObject(int pointerId = -1)
    {
        foreach (var (id, data) in _pointers)
        {
            if ((pointerId == -1 || id == pointerId) && data.PointerEnter != null) return true;
        }
        return false;
    }

    /// <summary>Makes an object the selected one, telling the old one it lost the selection and the new one it has it.</summary>
    public void SetSelected(SceneObject? selected, BaseEventData? data = null)
    {
        if (AlreadySelecting) return;
        if (ReferenceEquals(selected, CurrentSelected)) return;
        data ??= new BaseEventData(this);
        AlreadySelecting = true;
        try
        {
            EventDispatch.Execute(CurrentSelected, data, EventDispatch.Deselect);
            _selected = selected;
            EventDispatch.Execute(selected, data, EventDispatch.Select);
        }
        finally
        {
            AlreadySelecting = false;
        }
    }

    /// <summary>Runs one frame of event processing now (the input step does this).</summary>
    [ScriptHidden]
    public void Process()
    {
        if (Current != this) return;
        var input = InputState.Of(SceneObject.Engine);
        input.Update();
        _seen.Clear();
        foreach (var touch in input.Touches)
        {
            _seen.Add(touch.FingerId);
            ProcessTouch(touch);
        }
        if (HoverPointer && !_seen.Contains(0)) ProcessHover(input.PointerPosition);
        else if (input.TouchCount == 0 && input.ScrollDelta != Vector2.Zero) ProcessHover(input.PointerPosition);
        ProcessScroll(input);
        // Pointers whose finger left without an end (the source lost it) are released quietly.
        _lost.Clear();
        foreach (var (id, data) in _pointers)
        {
            if (!_seen.Contains(id) && data.IsPressed) _lost.Add(data);
        }
        foreach (var data in _lost) Release(data);
        if (CurrentSelected != null) EventDispatch.Execute(CurrentSelected, new BaseEventData(this), EventDispatch.UpdateSelected);
    }

    private PointerEventData PointerFor(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id };
            _pointers[id] = data;
        }
        data.Reset();
        return data;
    }

    private void ProcessTouch(Touch touch)
    {
        var data = PointerFor(touch.FingerId);
        data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        data.Button = PointerButton.Left;
        data.ScrollDelta = Vector2.Zero;
        RaycastAll(data, _hits);
        data.CurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var over = data.CurrentRaycast.SceneObject;
        if (touch.Phase == TouchPhase.Began) Press(data, over);
        if (touch.Phase == TouchPhase.Ended)
        {
            Release(data);
            if (!HoverPointer) ChangeHover(data, null);
            else ChangeHover(data, over);
            return;
        }
        ChangeHover(data, over);
        ProcessDrag(data);
    }

    private void ProcessHover(Vector2 position)
    {
        var data = PointerFor(0);
        data.Delta = position - data.Position;
        data.Position = position;
        RaycastAll(data, _hits);
        data.CurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        ChangeHover(data, data.CurrentRaycast.SceneObject);
    }

    private void ProcessScroll(InputState input)
    {
        if (input.ScrollDelta == Vector2.Zero) return;
        var data = PointerFor(0);
        data.ScrollDelta = input.ScrollDelta;
        var target = EventDispatch.GetHandler<IScrollHandler>(data.CurrentRaycast.SceneObject);
        EventDispatch.Execute(target, data, EventDispatch.Scroll);
        data.ScrollDelta = Vector2.Zero;
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;
        // A press elsewhere ends the selection, unless it lands on the selected object again.
        if (EventDispatch.GetHandler<ISelectHandler>(over) != CurrentSelected) SetSelected(null, data);
        ChangeHover(data, over);
        var pressed = EventDispatch.ExecuteHierarchy(over, data, EventDispatch.PointerDown) ?? EventDispatch.GetHandler<IPointerClickHandler>(over);
        var now = SceneObject.Engine.Time.UnscaledTime;
        if (pressed != null && pressed == data.PointerPress && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = EventDispatch.GetHandler<IDragHandler>(over);
        if (data.PointerDrag != null) EventDispatch.Execute(data.PointerDrag, data, EventDispatch.InitializePotentialDrag);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPressed || data.PointerDrag == null) return;
        if (!data.Dragging && (data.Position - data.PressPosition).LengthSquared() >= (float)DragThreshold * DragThreshold)
        {
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.BeginDrag);
            data.Dragging = true;
        }
        if (!data.Dragging) return;
        // A drag ends the press: the pressed object hears its release now and no click follows.
        if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
        {
            EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.Delta != Vector2.Zero) EventDispatch.Execute(data.PointerDrag, data, EventDispatch.Drag);
    }

    private void Release(PointerEventData data)
    {
        var over = data.CurrentRaycast.SceneObject;
        EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUp);
        var clickHandler = EventDispatch.GetHandler<IPointerClickHandler>(over);
        if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
            EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerClick);
        else if (data.PointerDrag != null && data.Dragging)
            EventDispatch.ExecuteHierarchy(over, data, EventDispatch.Drop);
        if (data.PointerDrag != null && data.Dragging) EventDispatch.Execute(data.PointerDrag, data, EventDispatch.EndDrag);
        data.IsPressed = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came over (the hit and its parents).</summary>
    private void ChangeHover(PointerEventData data, SceneObject? over)
    {
        if (ReferenceEquals(data.PointerEnter, over) && (over == null || !over.IsDestroyed)) return;
        var now = new List<SceneObject>();
        for (var t = over?.Transform; t != null; t = t.Parent) now.Add(t.SceneObject);
        for (var i = data.Hovered.Count - 1; i >= 0; i--)
        {
            var old = data.Hovered[i];
            if (now.Contains(old)) continue;
            EventDispatch.Execute(old, data, EventDispatch.PointerExit);
            data.Hovered.RemoveAt(i);
        }
        data.PointerEnter = over;
        for (var i = now.Count - 1; i >= 0; i--)
        {
            if (data.Hovered.Contains(now[i])) continue;
            EventDispatch.Execute(now[i], data, EventDispatch.PointerEnter);
            data.Hovered.Add(now[i]);
        }
    }

    protected internal override void OnEnable()
    {
        _current = this;
        InputState.Of(SceneObject.Engine);
        if (!_hooked)
        {
            SceneObject.Engine.AddInputHandler(InputStepPart.UIEvents, Process);
            _hooked = true;
        }
    }

    protected internal override void OnDisable()
    {
        if (_hooked)
        {
            SceneObject.Engine.RemoveInputHandler(InputStepPart.UIEvents, Process);
            _hooked = false;
        }
        if (_current == this) _current = null;
    }
}
