namespace Brume.Platform.UI;

/// <summary>Told when the pointer that pressed this object is released, wherever it is.</summary>
public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData eventData);
}
