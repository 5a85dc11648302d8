using Brume.Desktop.Input;
using Raylib_cs;

namespace Brume.Desktop.Window;

/// <summary>
/// Tells the window's lifecycle at once when the window is minimised or restored, from inside the window
/// library's event handling: the library stops running frames while its window is minimised, so a pause
/// that waited for the next frame would come only after the restore. The library's own handler runs first,
/// unchanged. Where the toolkit's entry point cannot be found, the frame loop's reading of the window state
/// is all there is.
/// </summary>
internal static unsafe class WindowIconifyHook
{
    private static delegate* unmanaged<IntPtr, int, void> _next;
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, void>, delegate* unmanaged<IntPtr, int, void>> _setCallback;
    private static bool _searched;
    private static WindowLifecycle? _lifecycle;

    /// <summary>Sends the open window's minimise and restore to the lifecycle.</summary>
    public static void Install(WindowLifecycle lifecycle)
    {
        _lifecycle = lifecycle;
        if (!_searched)
        {
            _searched = true;
            _setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, void>, delegate* unmanaged<IntPtr, int, void>>)WindowLibrary.Find("glfwSetWindowIconifyCallback");
        }
        if (_setCallback == null) return;
        delegate* unmanaged<IntPtr, int, void> ours = &OnIconify;
        var previous = _setCallback(new IntPtr(Raylib.GetWindowHandle()), ours);
        if ((IntPtr)previous != (IntPtr)ours) _next = previous;
    }

    /// <summary>Stops telling a lifecycle whose window closed.</summary>
    public static void Uninstall(WindowLifecycle lifecycle)
    {
        if (ReferenceEquals(_lifecycle, lifecycle)) _lifecycle = null;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    private static void OnIconify(IntPtr window, int iconified)
    {
        if (_next != null) _next(window, iconified);
        _lifecycle?.ObserveMinimised(iconified != 0);
    }
}
