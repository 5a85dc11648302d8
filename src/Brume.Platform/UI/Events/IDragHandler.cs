namespace Brume.Platform.UI;

/// <summary>Told each frame a dragging pointer moves.</summary>
public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEventData eventData);
}
