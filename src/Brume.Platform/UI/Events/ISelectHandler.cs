namespace Brume.Platform.UI;

/// <summary>Told when the object becomes the selected object.</summary>
public interface ISelectHandler : IEventHandler
{
    void OnSelect(BaseEventData eventData);
}
