using System.Runtime.InteropServices;

namespace Brume.Desktop.Tests.Support;

/// <summary>
/// Real input events on the X display through the XTEST extension, as a mouse and keyboard would send them:
/// the window receives them through its ordinary event queue.
/// </summary>
public sealed partial class FakeX11Input : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTst = "libXtst.so.6";
    private readonly IntPtr _display;

    public FakeX11Input()
    {
        // Several threads of this process talk to the X server (the window's and these events'): say so first.
        XInitThreads();
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("the X display " + Environment.GetEnvironmentVariable("DISPLAY") + " could not be opened");
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses and releases the left button with nothing in between.</summary>
    public void Click()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Turns the wheel one notch down (X's button 5), as a mouse wheel sends it.</summary>
    public void WheelDown()
    {
        XTestFakeButtonEvent(_display, 5, 1, 0);
        XTestFakeButtonEvent(_display, 5, 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Presses and releases each key (X key symbols) in turn, all at once.</summary>
    public void Type(params ulong[] keysyms)
    {
        foreach (var keysym in keysyms)
        {
            var code = XKeysymToKeycode(_display, keysym);
            XTestFakeKeyEvent(_display, code, 1, 0);
            XTestFakeKeyEvent(_display, code, 0, 0);
        }
        XSync(_display, 0);
    }

    /// <summary>
    /// Marks a top-level window (found by its title) minimised or normal as a window manager does, through its
    /// WM_STATE property; the window's toolkit takes the change as its own.
    /// </summary>
    public void SetWindowState(string title, bool minimised)
    {
        var window = FindWindow(XDefaultRootWindow(_display), title);
        if (window == IntPtr.Zero) throw new InvalidOperationException("no window titled " + title);
        var atom = XInternAtom(_display, "WM_STATE", 0);
        XChangeProperty(_display, window, atom, atom, 32, 0, [minimised ? 3 : 1, 0], 2); // IconicState or NormalState, no icon
        XSync(_display, 0);
    }

    /// <summary>Asks a top-level window (found by its title) to close, as its close button does through the window manager.</summary>
    public void Close(string title)
    {
        var window = FindWindow(XDefaultRootWindow(_display), title);
        if (window == IntPtr.Zero) throw new InvalidOperationException("no window titled " + title);
        // An XClientMessageEvent of WM_PROTOCOLS carrying WM_DELETE_WINDOW, laid out as the 64-bit XEvent union.
        var message = new long[24];
        message[0] = 33; // ClientMessage
        message[2] = 1; // send_event
        message[3] = _display;
        message[4] = window;
        message[5] = XInternAtom(_display, "WM_PROTOCOLS", 0);
        message[6] = 32; // format
        message[7] = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        XSendEvent(_display, window, 0, 0, message);
        XSync(_display, 0);
    }

    private IntPtr FindWindow(IntPtr parent, string title)
    {
        if (XFetchName(_display, parent, out var name) != 0 && name != IntPtr.Zero)
        {
            var found = Marshal.PtrToStringUTF8(name) == title;
            XFree(name);
            if (found) return parent;
        }
        if (XQueryTree(_display, parent, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var hit = FindWindow(Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                if (hit != IntPtr.Zero) return hit;
            }
            return IntPtr.Zero;
        }
        finally
        {
            XFree(children);
        }
    }

    public const ulong Escape = 0xff1b;
    public const ulong Home = 0xff50;
    public const ulong Left = 0xff51;
    public const ulong Right = 0xff53;
    public const ulong End = 0xff57;

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(X11)]
    private static partial int XInitThreads();

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, long[] data, int count);

    [LibraryImport(X11)]
    private static partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long eventMask, long[] eventSend);

    [LibraryImport(XTst)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport(XTst)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport(XTst)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
