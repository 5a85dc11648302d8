namespace Brume.Platform.UI;

/// <summary>
/// Receives every UI event on its object and runs the callbacks of the entries registered for that event's kind,
/// in the order they were added. It handles every kind, so no event bubbles past it. The pointer and drag
/// handlers are virtual, so a trigger can pass those events on instead.
/// </summary>
public class EventTrigger : Scene.Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDragHandler, IDropHandler, IScrollHandler, IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler
{
    private readonly List<(EventKind Kind, Action<BaseEventData> Callback)> _entries = new();

    public int EntryCount => _entries.Count;

    /// <summary>Adds a callback for one kind of event.</summary>
    public void AddListener(EventKind kind, Action<BaseEventData> callback) => _entries.Add((kind, callback));

    public void RemoveListener(EventKind kind, Action<BaseEventData> callback) => _entries.Remove((kind, callback));

    public void RemoveAllListeners() => _entries.Clear();

    private void Run(EventKind kind, BaseEventData data)
    {
        foreach (var (k, callback) in _entries.ToArray())
        {
            if (k == kind) callback(data);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Run(EventKind.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Run(EventKind.PointerExit, eventData);

    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventKind.PointerDown, eventData);

    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventKind.PointerUp, eventData);

    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventKind.PointerClick, eventData);

    public virtual void OnDrag(PointerEventData eventData) => Run(EventKind.Drag, eventData);

    public void OnDrop(PointerEventData eventData) => Run(EventKind.Drop, eventData);

    public void OnScroll(PointerEventData eventData) => Run(EventKind.Scroll, eventData);

    public void OnUpdateSelected(BaseEventData eventData) => Run(EventKind.UpdateSelected, eventData);

    public void OnSelect(BaseEventData eventData) => Run(EventKind.Select, eventData);

    public void OnDeselect(BaseEventData eventData) => Run(EventKind.Deselect, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventKind.InitializePotentialDrag, eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventKind.BeginDrag, eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventKind.EndDrag, eventData);
}
