using System.Runtime.InteropServices;

namespace Brume.Desktop.Window;

/// <summary>
/// Whether a window can open at all, asked before the window library is. That library does not stop when it
/// finds no display or no GL configuration: it goes on to call GL functions it never loaded and takes the process
/// down. So the probe asks the X display itself, and its GLX extension for a configuration a window can use, and
/// holds its connection while the window opens: an X server resets when its last client leaves, and a window
/// library connecting during that reset finds no GLX.
/// </summary>
internal static unsafe partial class DisplayProbe
{
    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxDoubleBuffer = 5;
    private const int GlxWindowBit = 1;
    private const int GlxRgbaBit = 1;

    /// <summary>
    /// Answers a held connection to the display once it offers what a window needs, giving a display that is still
    /// starting (or resetting) a moment; fails with the cause in one line otherwise. Dispose it once the window is open.
    /// </summary>
    public static IDisposable Require()
    {
        if (!OperatingSystem.IsLinux()) return Held.None;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            throw new NoDisplayException("no display: DISPLAY is not set (on a machine without a screen, run under xvfb-run)");
        if (string.IsNullOrEmpty(x11)) return Held.None;
        string? cause = null;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            if (attempt > 0) Thread.Sleep(200 * attempt);
            var held = Probe(x11, out cause);
            if (held != null) return held;
        }
        throw new NoDisplayException("no display: " + cause);
    }

    /// <summary>One look at the display: a held connection when it offers a GL window, else null and the cause.</summary>
    private static Held? Probe(string name, out string? cause)
    {
        cause = null;
        IntPtr display;
        try
        {
            // The window library uses the X library from more than one thread, which must be said before the
            // process's first X call: this may be that call.
            XInitThreads();
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            // Without the X library the window library cannot use X either; let it say what it finds.
            return Held.None;
        }
        if (display == IntPtr.Zero)
        {
            cause = "the X display " + name + " cannot be opened";
            return null;
        }
        cause = CheckGlx(display, name);
        if (cause == null) return new Held(display);
        XCloseDisplay(display);
        return null;
    }

    /// <summary>Null when the display's GLX offers a double-buffered RGBA configuration for windows, else why not.</summary>
    private static string? CheckGlx(IntPtr display, string name)
    {
        // The window library loads GL at run time under these names, in this order.
        IntPtr gl = IntPtr.Zero;
        foreach (var library in new[] { "libGLX.so.0", "libGL.so.1", "libGL.so" })
            if (NativeLibrary.TryLoad(library, out gl)) break;
        if (gl == IntPtr.Zero) return "no OpenGL library (libGL.so.1) is installed";
        if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig)) return "the OpenGL library offers no GLX";
        int opcode, eventBase, errorBase;
        if (XQueryExtension(display, "GLX", &opcode, &eventBase, &errorBase) == 0) return "the X display " + name + " has no GLX extension (OpenGL)";
        var count = WindowConfigurations(display) ?? ChosenConfigurations(display, chooseConfig);
        return count == 0 ? "the X display " + name + " offers no OpenGL configuration for a window" : null;
    }

    /// <summary>
    /// How many of the server's GLX configurations suit a window, read from the server's own list (the GLX
    /// request the GL library makes): asking the GL library instead would load and set up its driver, most of a
    /// window's start, which the window then does again on its own connection. Null without the XCB libraries.
    /// </summary>
    private static int? WindowConfigurations(IntPtr display)
    {
        if (!NativeLibrary.TryLoad("libX11-xcb.so.1", out var x11Xcb) || !NativeLibrary.TryLoad("libxcb-glx.so.0", out var glx)
            || !NativeLibrary.TryGetExport(x11Xcb, "XGetXCBConnection", out var connectionOf)
            || !NativeLibrary.TryGetExport(glx, "xcb_glx_get_fb_configs", out var ask)
            || !NativeLibrary.TryGetExport(glx, "xcb_glx_get_fb_configs_reply", out var answer)
            || !NativeLibrary.TryGetExport(glx, "xcb_glx_get_fb_configs_property_list", out var propertiesOf))
            return null;
        var connection = ((delegate* unmanaged<IntPtr, IntPtr>)connectionOf)(display);
        var cookie = ((delegate* unmanaged<IntPtr, uint, uint>)ask)(connection, (uint)XDefaultScreen(display));
        IntPtr error = IntPtr.Zero;
        var reply = ((delegate* unmanaged<IntPtr, uint, IntPtr*, FbConfigsReply*>)answer)(connection, cookie, &error);
        if (error != IntPtr.Zero) NativeMemory.Free((void*)error);
        if (reply == null) return 0;
        try
        {
            // Each configuration is a list of (attribute, value) pairs, the same number for each.
            var properties = ((delegate* unmanaged<FbConfigsReply*, uint*>)propertiesOf)(reply);
            var pairs = (int)reply->Properties;
            var suitable = 0;
            for (var c = 0; c < reply->Configurations; c++)
            {
                var config = properties + (long)c * pairs * 2;
                bool window = false, rgba = false, doubled = false;
                for (var k = 0; k < pairs; k++)
                {
                    var (attribute, value) = (config[2 * k], config[2 * k + 1]);
                    if (attribute == GlxDrawableType) window = (value & GlxWindowBit) != 0;
                    else if (attribute == GlxRenderType) rgba = (value & GlxRgbaBit) != 0;
                    else if (attribute == GlxDoubleBuffer) doubled = value != 0;
                }
                if (window && rgba && doubled) suitable++;
            }
            return suitable;
        }
        finally
        {
            // The reply was allocated by the XCB library with the C allocator.
            NativeMemory.Free(reply);
        }
    }

    /// <summary>How many configurations the GL library chooses for a double-buffered RGBA window.</summary>
    private static int ChosenConfigurations(IntPtr display, IntPtr chooseConfig)
    {
        var attributes = stackalloc int[] { GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
        int count;
        var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr>)chooseConfig)(display, XDefaultScreen(display), attributes, &count);
        if (configs == IntPtr.Zero) return 0;
        XFree(configs);
        return count;
    }

    /// <summary>The head of the GLX GetFBConfigs reply as the XCB library lays it out.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct FbConfigsReply
    {
        public byte ResponseType;
        public byte Pad0;
        public ushort Sequence;
        public uint Length;
        public uint Configurations;
        public uint Properties;
    }

    /// <summary>An open connection to the display, closed on dispose.</summary>
    private sealed class Held(IntPtr display) : IDisposable
    {
        public static readonly Held None = new(IntPtr.Zero);
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, int* opcode, int* eventBase, int* errorBase);
}
