using System.Diagnostics;
using Brume.Desktop.Input;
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
    private bool _drawing;

    public DesktopHost(EngineOptions options, string title, int width = 1280, int height = 720)
        : base(options)
    {
        DisplayProbe.Require();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // A display that is busy (a virtual screen starting, another window just closed) can refuse a window for
        // a moment: try a few times before giving up.
        for (var attempt = 0; attempt < 8 && !Raylib.IsWindowReady(); attempt++)
        {
            if (attempt > 0) Thread.Sleep(Math.Min(250 * attempt, 1000));
            // The window library does not survive being asked again once the display itself has gone.
            if (attempt > 0) DisplayProbe.Require();
            Raylib.InitWindow(width, height, title);
        }
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("no display: the window could not be opened");
        _windowOpen = true;
        // Escape is the phone's back key, delivered to the game; only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseButtonQueue.Install();
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        _renderer = new RaylibUIRenderer();
        Input = new DesktopInput(Engine);
        Lifecycle = new WindowLifecycle(Engine);
        WindowIconifyHook.Install(Lifecycle);
        Engine.InputStep += PollInput;
    }

    /// <summary>The window's mouse and keyboard, fed to the engine at the start of each frame's input step.</summary>
    public DesktopInput Input { get; }

    /// <summary>Focus and pause as the window's state says them (minimised is paused).</summary>
    public WindowLifecycle Lifecycle { get; }

    /// <summary>The window's UI renderer.</summary>
    public RaylibUIRenderer Renderer => _renderer;

    /// <summary>Whether the corner shows the frame number and time; F3 switches it.</summary>
    public bool ShowFrameInfo { get; set; }

    public override (int Width, int Height) ScreenSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>A file to write a screenshot of the last frame to when the run ends (tests, store pages).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit (if any) is reached.</summary>
    public int Run(int? maxFrames = null)
    {
        var frames = 0;
        while (!Engine.QuitRequested && (maxFrames == null || frames < maxFrames))
        {
            // A minimised window pauses the game before the window library waits for it to come back (no
            // frames run meanwhile, as on a phone in the background); it resumes once it is restored.
            Lifecycle.Observe(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            if (Raylib.WindowShouldClose()) break;
            Lifecycle.Observe(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            _lastFrame = maxFrames != null && frames == maxFrames - 1;
            try
            {
                RunFrame(frames == 0 ? 0f : Raylib.GetFrameTime());
            }
            finally
            {
                PresentFrame();
            }
            frames++;
        }
        return Engine.App.ExitCode;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_windowOpen)
        {
            WindowIconifyHook.Uninstall(Lifecycle);
            _renderer.Dispose();
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }

    /// <summary>Reads the frame being drawn: the window is shown only after the end-of-frame routines ran.</summary>
    public override unsafe void ReadScreen(int x, int y, RgbImage into)
    {
        // Draw calls are batched; flush them so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var rgba = (byte*)image.Data;
            for (var row = 0; row < into.Height; row++)
            {
                var sourceRow = image.Height - 1 - (y + row);
                for (var col = 0; col < into.Width; col++)
                {
                    var sx = x + col;
                    if (sourceRow < 0 || sourceRow >= image.Height || sx >= image.Width)
                    {
                        into.SetPixel(col, row, 0, 0, 0);
                        continue;
                    }
                    var p = rgba + ((long)sourceRow * image.Width + sx) * 4;
                    into.SetPixel(col, row, p[0], p[1], p[2]);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    protected override double ReadClock(float unscaledDelta) => _clock.Elapsed.TotalSeconds;

    private void PollInput()
    {
        var (w, h) = ScreenSize;
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) ShowFrameInfo = !ShowFrameInfo;
        Input.Poll(w, h);
    }

    protected override void Render()
    {
        PresentFrame();
        Raylib.BeginDrawing();
        _drawing = true;
        Raylib.ClearBackground(new RlColor(24, 28, 36, 255));
        var (w, h) = ScreenSize;
        _renderer.Draw(UISystem.Of(Engine).DrawLists, w, h);
        if (ShowFrameInfo) DrawFrameInfo();
        if (ScreenshotPath != null && (_lastFrame || Engine.QuitRequested)) SaveScreenshot(ScreenshotPath);
    }

    /// <summary>Shows the drawn frame; called once the whole frame, end-of-frame routines included, has run.</summary>
    private void PresentFrame()
    {
        if (!_drawing) return;
        _drawing = false;
        Raylib.EndDrawing();
    }

    private void DrawFrameInfo()
    {
        var time = Engine.Time;
        var text = "frame " + time.FrameCount + "   " + (time.UnscaledDeltaTime * 1000f).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        Raylib.DrawText(text, 12, 12, 20, new RlColor(230, 230, 230, 255));
    }

    private static void SaveScreenshot(string path)
    {
        // Draw calls are batched; flush them so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
