namespace Brume.Platform.UI;

/// <summary>Told when a pressed pointer moves past the drag threshold.</summary>
public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
