using System.Runtime.InteropServices;

namespace Brume.Desktop.Window;

/// <summary>
/// Whether a window can open at all, asked before the window library is: without a display that library
/// fails deep inside and can take the process down with it.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Fails with the reason when no display is reachable; a display that is still starting is given a moment.</summary>
    public static void Require()
    {
        if (!OperatingSystem.IsLinux()) return;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            throw new NoDisplayException("no display: DISPLAY is not set (on a machine without a screen, run under xvfb-run)");
        if (string.IsNullOrEmpty(x11)) return;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            if (attempt > 0) Thread.Sleep(250 * attempt);
            if (CanOpenX11()) return;
        }
        throw new NoDisplayException("no display: the X display " + x11 + " cannot be opened");
    }

    private static bool CanOpenX11()
    {
        try
        {
            // The window library uses the X library from more than one thread, which must be said before the
            // process's first X call: this may be that call.
            XInitThreads();
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            // Without the X library the window library cannot use X either; let it say what it finds.
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
