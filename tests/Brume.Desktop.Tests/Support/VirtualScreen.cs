using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brume.Desktop.Tests.Support;

/// <summary>
/// Makes sure a display exists for window tests: the one in DISPLAY, or an Xvfb server started here for the test
/// run. Without either, window tests fail: a renderer that was never exercised must not pass.
/// </summary>
public static partial class VirtualScreen
{
    private static readonly object Lock = new();
    private static Process? _server;

    public static void Ensure()
    {
        lock (Lock)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                HoldConnection();
                return;
            }
            // Xvfb picks a free display itself and writes its number to standard output once it accepts clients.
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // No reset when the last client leaves: a window opened just then would meet a server half torn down.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
            Process process;
            try
            {
                process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("window tests need a display: set DISPLAY or install Xvfb (package xvfb)", e);
            }
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var ready = process.StandardOutput.ReadLineAsync();
            if (!ready.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(ready.Result, out var display))
            {
                if (!process.HasExited) process.Kill();
                throw new InvalidOperationException("window tests need a display and the Xvfb server did not report one");
            }
            _server = process;
            // The window library reads the process environment of the C runtime, which .NET does not write.
            Environment.SetEnvironmentVariable("DISPLAY", ":" + display);
            if (SetEnv("DISPLAY", ":" + display, 1) != 0) throw new InvalidOperationException("DISPLAY could not be set for the window library");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            HoldConnection();
        }
    }

    /// <summary>
    /// Keeps one connection to the display open for the whole run. An X server resets itself when its last
    /// client leaves (unless started with -noreset), and a window opened while it does, right after the previous
    /// test's window closed, finds no GL configurations; the window library then crashes the process.
    /// </summary>
    private static void HoldConnection()
    {
        if (_held != IntPtr.Zero) return;
        _held = XOpenDisplay(IntPtr.Zero);
    }

    private static IntPtr _held;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    private static void Stop()
    {
        try
        {
            if (_server is { HasExited: false }) _server.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }
}
