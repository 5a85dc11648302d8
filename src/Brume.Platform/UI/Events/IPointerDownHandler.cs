namespace Brume.Platform.UI;

/// <summary>Told when a pointer presses on the object or a child that has no handler of its own.</summary>
public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData eventData);
}
