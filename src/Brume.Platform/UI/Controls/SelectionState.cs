namespace Brume.Platform.UI;

/// <summary>How a control looks right now; each state has a tint.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
