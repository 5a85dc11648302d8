namespace Brume.Platform.UI;

/// <summary>Told when a dragging pointer is released.</summary>
public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData eventData);
}
