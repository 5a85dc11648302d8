namespace Brume.Platform.UI;

/// <summary>Told when a dragging pointer is released over the object.</summary>
public interface IDropHandler : IEventHandler
{
    void OnDrop(PointerEventData eventData);
}
