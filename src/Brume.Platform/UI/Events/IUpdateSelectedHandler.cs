namespace Brume.Platform.UI;

/// <summary>Told every frame while the object is selected (text inputs read keys here).</summary>
public interface IUpdateSelectedHandler : IEventHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
