using System.Numerics;

namespace Brume.Desktop.Input;

/// <summary>Something drawn over the game that takes the mouse where it lies, and the keyboard while it has focus (a shown web page).</summary>
public interface IInputCapture
{
    /// <summary>Whether a pointer at this window position (pixels from the top-left) belongs to it rather than the game.</summary>
    bool TakesPointer(Vector2 windowPosition);

    /// <summary>Whether typed text and keys go to it rather than the game.</summary>
    bool TakesKeyboard { get; }
}
