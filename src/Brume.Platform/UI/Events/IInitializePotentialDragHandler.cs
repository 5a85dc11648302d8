namespace Brume.Platform.UI;

/// <summary>Told at a press that may become a drag, before the drag threshold is passed.</summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
