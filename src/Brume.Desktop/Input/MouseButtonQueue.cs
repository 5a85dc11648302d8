using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brume.Desktop.Input;

/// <summary>
/// Every left-button press and release the window receives, in order. The window library keeps only the
/// button's state at the end of its event poll, so a press and release that arrive between two frames (a
/// touchpad tap, a quick click) leave no trace there. This queue sits in front of the library's own button
/// handler and hands each event on to it unchanged.
/// </summary>
/// <remarks>
/// The handler is installed through the window toolkit's entry point inside the window library. The library
/// does not export it, so it is found by name in the library file's symbol table; where that is not possible
/// (another system, a stripped library) the queue stays empty and the library's state is all there is.
/// </remarks>
internal static unsafe class MouseButtonQueue
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static readonly Queue<bool> Events = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> _next;
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> _setCallback;
    private static bool _searched;

    /// <summary>Whether the queue receives the window's button events.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the queue on the window just opened.</summary>
    public static void Install()
    {
        Clear();
        if (!_searched)
        {
            _searched = true;
            // Where it cannot be found, the library's state alone says what the button does.
            _setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)
                WindowLibrary.Find("glfwSetMouseButtonCallback");
        }
        if (_setCallback == null) return;
        delegate* unmanaged<IntPtr, int, int, int, void> ours = &OnButton;
        var previous = _setCallback(new IntPtr(Raylib.GetWindowHandle()), ours);
        if ((IntPtr)previous != (IntPtr)ours) _next = previous;
        Installed = true;
    }

    /// <summary>The next left-button event since the last read: true for a press, false for a release.</summary>
    public static bool TryRead(out bool pressed)
    {
        lock (Events) return Events.TryDequeue(out pressed);
    }

    public static void Clear()
    {
        lock (Events) Events.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            lock (Events) Events.Enqueue(action == Press);
        }
        if (_next != null) _next(window, button, action, mods);
    }
}
