namespace Brume.Platform.UI;

/// <summary>Told when a pointer is pressed and released on the same object without dragging.</summary>
public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData eventData);
}
