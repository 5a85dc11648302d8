using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>
/// An event trigger on an object that lies on top: its pointer and drag events go on to the <see cref="EventListenerPass"/>'s
/// <c>funcObj</c> whenever its <c>touchObj</c> is among the hits under the pointer, however deep. Its other events keep the
/// trigger's own behaviour.
/// </summary>
public class EventTriggerPass : EventTrigger
{
    private readonly List<RaycastResult> _hits = new();

    public override void OnPointerDown(PointerEventData eventData) => Pass(eventData, EventDispatch.PointerDown);

    public override void OnPointerClick(PointerEventData eventData) => Pass(eventData, EventDispatch.PointerClick);

    public override void OnPointerUp(PointerEventData eventData) => Pass(eventData, EventDispatch.PointerUp);

    public override void OnBeginDrag(PointerEventData eventData) => Pass(eventData, EventDispatch.BeginDrag);

    public override void OnDrag(PointerEventData eventData) => Pass(eventData, EventDispatch.Drag);

    public override void OnEndDrag(PointerEventData eventData) => Pass(eventData, EventDispatch.EndDrag);

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<EventListenerPass>() == null) SceneObject.AddComponent<EventListenerPass>();
    }

    private void Pass<T>(PointerEventData eventData, Action<T, BaseEventData> call) where T : class, IEventHandler
    {
        var events = EventSystem.Current;
        var pass = SceneObject.GetComponent<EventListenerPass>();
        if (events == null || pass?.touchObj == null) return;
        events.RaycastAll(eventData, _hits);
        foreach (var hit in _hits)
        {
            if (!ReferenceEquals(hit.SceneObject, pass.touchObj)) continue;
            EventDispatch.Execute(pass.funcObj, eventData, call);
            return;
        }
    }
}
