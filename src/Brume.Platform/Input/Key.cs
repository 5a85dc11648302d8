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
    /// <summary>The key left of 1 (` and ~ on US layouts): the console key of many desktop games.</summary>
    Backquote,
    F5,
    F6,
}
