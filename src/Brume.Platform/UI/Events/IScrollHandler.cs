namespace Brume.Platform.UI;

/// <summary>Told when the wheel turns over the object.</summary>
public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEventData eventData);
}
