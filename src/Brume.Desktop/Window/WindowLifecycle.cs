using Brume.Platform.Core;

namespace Brume.Desktop.Window;

/// <summary>
/// What the window's state means to the game, told to the engine when it changes. A phone pauses a game that
/// goes to the background and resumes it when it comes back; the desktop's counterpart is the window being
/// minimised and restored. Losing the focus while still on screen (another window in front, a dialog) is what
/// a phone's notification shade does: the game loses focus but is not paused.
/// </summary>
public sealed class WindowLifecycle(Engine engine)
{
    private bool _focused = true;
    private bool _minimised;

    /// <summary>Takes the window's state at the start of a frame.</summary>
    public void Observe(bool focused, bool minimised)
    {
        if (focused != _focused)
        {
            _focused = focused;
            engine.SetFocus(focused);
        }
        ObserveMinimised(minimised);
    }

    /// <summary>Takes the window's minimised state, as the frame loop reads it or the moment it changes.</summary>
    public void ObserveMinimised(bool minimised)
    {
        if (minimised == _minimised) return;
        _minimised = minimised;
        engine.SetPaused(minimised);
    }
}
