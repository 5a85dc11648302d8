using Brume.Desktop.Window;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Desktop.Tests.Support;

/// <summary>A real window of 320 x 240 pixels with an overlay canvas at scale 1, and temporary folders.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;
    /// <summary>The window's title, this test run's own: tests that find the window on the display by its title find this one.</summary>
    public static readonly string Title = "Brume window test " + Environment.ProcessId;

    public WindowFixture()
    {
        VirtualScreen.Ensure();
        Root = Directory.CreateTempSubdirectory("brume-window-").FullName;
        var folders = new Folders(Path.Combine(Root, "package"), Path.Combine(Root, "data"), Path.Combine(Root, "app"));
        Directory.CreateDirectory(folders.AppData);
        EngineLog.ConsoleOutput = false;
        Host = new DesktopHost(new EngineOptions { Folders = folders, Reachability = NetworkReachability.ReachableViaLocalAreaNetwork }, Title, Width, Height)
        {
            ShowFrameInfo = false,
        };
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public string Root { get; }

    public DesktopHost Host { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>Runs a frame and reads back what it drew (before the window presents it).</summary>
    public RgbImage DrawAndCapture()
    {
        RgbImage? captured = null;
        var runner = CanvasObject.AddComponent<CaptureRoutine>();
        runner.Done = t => captured = t;
        Host.RunFrame(1f / 60f);
        return captured ?? throw new InvalidOperationException("the frame was not captured");
    }

    public static bool Near(Color32 a, (byte R, byte G, byte B) b, int tolerance = 3) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
