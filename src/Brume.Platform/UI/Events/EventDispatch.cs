using Brume.Platform.Scene;

namespace Brume.Platform.UI;

/// <summary>
/// Sends UI events to the handler components of an object, or of the nearest object up the hierarchy that has
/// such a handler (an event bubbles until someone handles it). A handler that throws is reported to the engine
/// and the other handlers still run.
/// </summary>
public static class EventDispatch
{
    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object itself; answers whether there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var handled = false;
        var components = target.Components.ToArray();
        foreach (var c in components)
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            handled = true;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                target.Engine.ReportFailure(e);
            }
        }
        return handled;
    }

    /// <summary>The nearest object, the start included, that has an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
            {
                if (c is T && c.IsActiveAndEnabled) return obj;
            }
        }
        return null;
    }

    /// <summary>Sends the event to the nearest handler up the hierarchy; answers the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, BaseEventData data, Action<T, BaseEventData> call) where T : class, IEventHandler
    {
        var handler = GetHandler<T>(start);
        if (handler != null) Execute(handler, data, call);
        return handler;
    }

    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> Drop = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = (h, d) => h.OnUpdateSelected(d);
}
