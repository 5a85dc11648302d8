using Brume.Platform.Scene;
using Brume.Platform.UI;

/// <summary>Hands the object's begin-drag, drag and end-drag (drop) events to three callbacks; an unset callback lets its event pass unheard.</summary>
public class DragAndDropItem : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? mBeginDragHandler;
    public Action<PointerEventData>? mDropHandler;
    public Action<PointerEventData>? mDragingHandler;

    /// <summary>The object's item, added when it has none; null for a missing object.</summary>
    public static DragAndDropItem? Get(SceneObject? obj)
    {
        if (SceneObject.IsNullOrDestroyed(obj)) return null;
        return obj!.GetComponent<DragAndDropItem>() ?? obj.AddComponent<DragAndDropItem>();
    }

    /// <summary>Removes the object's item, if it has one.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (SceneObject.IsNullOrDestroyed(obj)) return;
        var item = obj!.GetComponent<DragAndDropItem>();
        if (item != null) SceneObject.Destroy(item);
    }

    public void SetBeginDragEvent(Action<PointerEventData>? callback) => mBeginDragHandler = callback;

    public void SetDragingEvent(Action<PointerEventData>? callback) => mDragingHandler = callback;

    public void SetDropEvent(Action<PointerEventData>? callback) => mDropHandler = callback;

    public void OnBeginDrag(PointerEventData eventData) => mBeginDragHandler?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => mDragingHandler?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => mDropHandler?.Invoke(eventData);
}
