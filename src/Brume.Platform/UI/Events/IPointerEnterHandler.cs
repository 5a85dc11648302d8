namespace Brume.Platform.UI;

/// <summary>Told when a pointer comes over the object.</summary>
public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
