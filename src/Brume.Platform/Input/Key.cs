namespace Brume.Platform.Input;

/// <summary>The keys the engine reads: editing keys for text inputs and the few the tools use.</summary>
public enum Key
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    Space,
    LeftShift,
    LeftControl,
    F1,
    F2,
    F3,
    F4,
    F5,
}
