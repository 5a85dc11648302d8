using System.Runtime.InteropServices;

namespace Brume.Desktop.Tests;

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

    public const ulong Escape = 0xff1b;
    public const ulong Home = 0xff50;
    public const ulong Left = 0xff51;
    public const ulong Right = 0xff53;
    public const ulong End = 0xff57;

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport(XTst)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport(XTst)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport(XTst)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
