namespace Brume.Platform.UI;

/// <summary>Which button pressed: a finger always counts as the left button.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
