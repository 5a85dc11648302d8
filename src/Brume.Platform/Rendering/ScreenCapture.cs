using Brume.Platform.Core;

namespace Brume.Platform.Rendering;

/// <summary>Reads the drawn screen back; meant for routines that wait for the end of the frame, when the frame is complete.</summary>
public static class ScreenCapture
{
    /// <summary>Whether the running host draws, so that a capture can be taken.</summary>
    public static bool IsAvailable => Engine.IsRunning && Engine.Current.Renderer != null;

    /// <summary>The screen as drawn so far in this frame.</summary>
    public static Texture CaptureAsTexture()
    {
        var renderer = Engine.Current.Renderer ?? throw new InvalidOperationException("this host draws nothing, so there is no screen to capture");
        return renderer.CaptureScreen();
    }

    /// <summary>Captures the screen into a PNG file.</summary>
    public static void CaptureToFile(string path)
    {
        var png = CaptureAsTexture().EncodeToPng();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, png);
    }
}
