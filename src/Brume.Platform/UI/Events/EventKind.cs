namespace Brume.Platform.UI;

/// <summary>The UI events an <see cref="EventTrigger"/> entry can listen for.</summary>
public enum EventKind
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    Drag,
    Drop,
    Scroll,
    UpdateSelected,
    Select,
    Deselect,
    InitializePotentialDrag,
    BeginDrag,
    EndDrag,
}
