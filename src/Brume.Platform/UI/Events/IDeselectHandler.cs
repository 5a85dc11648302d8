namespace Brume.Platform.UI;

/// <summary>Told when the object stops being the selected object.</summary>
public interface IDeselectHandler : IEventHandler
{
    void OnDeselect(BaseEventData eventData);
}
