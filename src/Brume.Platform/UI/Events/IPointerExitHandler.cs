namespace Brume.Platform.UI;

/// <summary>Told when a pointer leaves the object.</summary>
public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEventData eventData);
}
