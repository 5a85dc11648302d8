using System.Diagnostics;
using Brume.Desktop.Rendering;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Rendering;
using Brume.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brume.Desktop;

/// <summary>
/// The window host: a resizable Raylib window that runs the engine's frame loop at the display's rate. It
/// stops cleanly when the window is closed or the game quits.
/// </summary>
public sealed class DesktopHost : Host
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RaylibUIRenderer _renderer;
    private bool _windowOpen;
    private bool _lastFrame;

    public DesktopHost(EngineOptions options, string title, int width = 1280, int height = 720)
        : base(options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        _windowOpen = true;
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        _renderer = new RaylibUIRenderer();
        RenderBackend = _renderer;
    }

    /// <summary>The window's UI renderer.</summary>
    public RaylibUIRenderer Renderer => _renderer;

    /// <summary>Whether the corner shows the frame number and time (off for tests that compare pixels).</summary>
    public bool ShowFrameInfo { get; set; } = true;

    public override (int Width, int Height) ScreenSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>A file to write a screenshot of the last frame to when the run ends (tests, store pages).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit (if any) is reached.</summary>
    public int Run(int? maxFrames = null)
    {
        var frames = 0;
        var focused = true;
        while (!Raylib.WindowShouldClose() && !Engine.QuitRequested && (maxFrames == null || frames < maxFrames))
        {
            var nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                Engine.SetFocus(focused);
            }
            _lastFrame = maxFrames != null && frames == maxFrames - 1;
            RunFrame(frames == 0 ? 0f : Raylib.GetFrameTime());
            frames++;
        }
        return Engine.App.ExitCode;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_windowOpen)
        {
            _renderer.Dispose();
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }

    protected override double ReadClock(float unscaledDelta) => _clock.Elapsed.TotalSeconds;

    protected override void Render()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(24, 28, 36, 255));
        var (w, h) = ScreenSize;
        _renderer.Draw(UISystem.Of(Engine).DrawLists, w, h);
        if (ShowFrameInfo) DrawFrameInfo();
        // Flush so that captures taken by end-of-frame routines see the whole frame.
        Rlgl.DrawRenderBatchActive();
    }

    protected override void EndFrame()
    {
        if (ScreenshotPath != null && (_lastFrame || Engine.QuitRequested)) ScreenCapture.CaptureToFile(ScreenshotPath);
        Raylib.EndDrawing();
    }

    private void DrawFrameInfo()
    {
        var time = Engine.Time;
        var text = "frame " + time.FrameCount + "   " + (time.UnscaledDeltaTime * 1000f).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        Raylib.DrawText(text, 12, 12, 20, new RlColor(230, 230, 230, 255));
    }
}
