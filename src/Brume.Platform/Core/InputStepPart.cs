namespace Brume.Platform.Core;

/// <summary>
/// The parts of the frame's input step (step 2), in the order they run: this list is the one place that orders
/// them. Handlers of one part run in the order they were added.
/// </summary>
public enum InputStepPart
{
    /// <summary>The host reads its input devices (window, web views over the game, scripted input) into the input state.</summary>
    Devices,

    /// <summary>The input state turns what the devices reported into this frame's touches, pointer, keys and text.</summary>
    InputState,

    /// <summary>Replies of the desktop native SDK whose time has come go to their listener.</summary>
    NativeSdkReplies,

    /// <summary>The UI event system dispatches this frame's pointer events to their handlers.</summary>
    UIEvents,

    /// <summary>Development mode's live reload: its key, and content files that changed.</summary>
    LiveReload,

    /// <summary>Development mode's key that plays every effect previewer once more.</summary>
    PlayOnce,
}
