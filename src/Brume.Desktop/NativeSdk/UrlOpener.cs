using System.Diagnostics;
using System.Runtime.InteropServices;
using Brume.Platform.Logging;

namespace Brume.Desktop.NativeSdk;

/// <summary>Opens a URL in the user's browser with the desktop's own opener, never through a shell.</summary>
internal static class UrlOpener
{
    public static void Open(string url)
    {
        var start = RuntimeInformation.IsOSPlatform(OSPlatform.Windows)
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open") { UseShellExecute = false };
        if (!start.UseShellExecute) start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineLog.Warning("no program could open " + url + ": " + e.Message);
        }
    }
}
