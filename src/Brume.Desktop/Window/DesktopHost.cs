using System.Diagnostics;
using Brume.Desktop.Input;
using Brume.Desktop.Rendering;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Input;
using Brume.Platform.Logging;
using Raylib_cs;

namespace Brume.Desktop.Window;

/// <summary>
/// The window host: a resizable Raylib window that runs the engine's frame loop at the display's rate. It
/// stops cleanly when the window is closed or the game quits.
/// </summary>
public sealed class DesktopHost : Host
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _windowOpen;
    private bool _lastFrame;
    private bool _drawing;
    private bool _drawnOnce;
    private WebView.DesktopWebViews? _webViews;
    private FramePacer? _pacer;
    private bool _windowOpensBeside;

    public DesktopHost(EngineOptions options, string title, int width = 1280, int height = 720)
        : this(options, title, width, height, null)
    {
    }

    /// <summary>
    /// Opens the window on a display already checked and held (<see cref="DisplayProbe.Require"/>), so that it is
    /// not looked at twice; the host lets go of the held connection once the window holds its own.
    /// </summary>
    internal DesktopHost(EngineOptions options, string title, IDisposable heldDisplay, int width = 1280, int height = 720)
        : this(options, title, width, height, heldDisplay)
    {
    }

    private DesktopHost(EngineOptions options, string title, int width, int height, IDisposable? heldDisplay)
        : base(options, OpenWindow(title, width, height, heldDisplay), engine => new DesktopInput(engine))
    {
        Lifecycle = new WindowLifecycle(Engine);
        SetUpWindow();
    }

    /// <summary>A host whose window opens beside it, in <see cref="OpenWindowWhile{T}"/>.</summary>
    private DesktopHost(EngineOptions options)
        : base(options, new RaylibRenderBackend(), engine => new DesktopInput(engine))
    {
        Lifecycle = new WindowLifecycle(Engine);
        _windowOpensBeside = true;
    }

    /// <summary>
    /// A host with its engine made and its window not yet open: the game is set up on it while
    /// <see cref="OpenWindowWhile{T}"/> opens the window, which it then takes (<see cref="TakeOpenWindow"/>).
    /// </summary>
    internal static DesktopHost OpeningLater(EngineOptions options) => new(options);

    /// <summary>
    /// Opens the window on this thread while <paramref name="make"/> makes the game on a worker thread: the content's
    /// settings read, the host made (<see cref="OpeningLater"/>) and its first scene loaded there, the worker being
    /// the engine's main thread until both are done; then the host takes the window and this thread
    /// (<see cref="TakeOpenWindow"/>). A fault in the work (or none made) closes the window again and is thrown; a
    /// window that cannot open is thrown once the work has ended, what it made disposed.
    /// </summary>
    internal static T? OpenWindowWhile<T>(string title, IDisposable heldDisplay, Func<T?> make, int width = 1280, int height = 720) where T : class, IDisposable
    {
        T? made = null;
        var opened = false;
        try
        {
            Beside(() => made = make(), () =>
            {
                OpenWindow(title, width, height, heldDisplay);
                opened = true;
            });
        }
        catch
        {
            made?.Dispose();
            if (opened) Raylib.CloseWindow();
            throw;
        }
        if (made == null) Raylib.CloseWindow();
        return made;
    }

    /// <summary>Takes the window <see cref="OpenWindowWhile{T}"/> opened, and the engine, on this thread.</summary>
    internal void TakeOpenWindow()
    {
        if (!_windowOpensBeside) throw new InvalidOperationException("the window is open already");
        _windowOpensBeside = false;
        TakeEngineHere();
        SetUpWindow();
    }

    /// <summary>The window's settings once it is open, and the pacing at its display's rate.</summary>
    private void SetUpWindow()
    {
        _windowOpen = true;
        // Escape is the phone's back key, delivered to the game; only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        MouseButtonQueue.Install();
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(0);
        _pacer = new FramePacer(Engine, refresh > 0 ? refresh : 60);
        WindowIconifyHook.Install(Lifecycle);
    }

    /// <summary>Keeps the display's frame rate; the wait for the next frame runs main-thread work.</summary>
    public FramePacer Pacer => _pacer ?? throw new InvalidOperationException("the window is not open yet");

    /// <summary>The window's mouse and keyboard, fed to the engine at the start of each frame's input step.</summary>
    public DesktopInput Input => (DesktopInput)InputSource!;

    /// <summary>The window's renderer.</summary>
    public RaylibRenderBackend Backend => (RaylibRenderBackend)Renderer;

    /// <summary>Focus and pause as the window's state says them (minimised is paused).</summary>
    public WindowLifecycle Lifecycle { get; }

    /// <summary>The web pages drawn over the game, which take the input over them; null without web views.</summary>
    public WebView.DesktopWebViews? WebViews
    {
        get => _webViews;
        set
        {
            _webViews = value;
            Input.Capture = value;
        }
    }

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
                if (frames == 0) StartupTrace.Mark("frame 1: start");
                RunFrame(frames == 0 ? 0f : Raylib.GetFrameTime());
            }
            finally
            {
                PresentFrame();
            }
            if (frames == 0) StartupTrace.Mark("frame 1: shown");
            frames++;
            // After the last frame nothing waits for the next one's time.
            if (_lastFrame || Engine.QuitRequested) break;
            Pacer.WaitForNextFrame();
        }
        return Engine.App.ExitCode;
    }

    /// <summary>
    /// Keeps the window alive while the game is held (the Lua debugger stopped it): draws the scene as it stands
    /// again and reads the window's events. False once the window was asked to close: the game then stops after
    /// the frame it was held in (the window library forgets the request once it has been read).
    /// </summary>
    public bool HoldStoppedFrame()
    {
        PresentFrame();
        Raylib.BeginDrawing();
        base.Render();
        Raylib.EndDrawing();
        if (!Raylib.WindowShouldClose()) return true;
        Engine.App.Quit(Engine.App.ExitCode);
        return false;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_windowOpen)
        {
            WindowIconifyHook.Uninstall(Lifecycle);
            Backend.Dispose();
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }

    protected override double ReadClock(float unscaledDelta) => _clock.Elapsed.TotalSeconds;

    protected override void PollInput()
    {
        if (InputState.Of(Engine).WasKeyPressed(Key.F3)) ShowFrameInfo = !ShowFrameInfo;
        if (_webViews != null)
        {
            var (mouse, leftDown) = Input.ReadMouse();
            _webViews.PollInput(mouse, leftDown);
        }
        base.PollInput();
    }

    protected override void Render()
    {
        if (!_drawnOnce) StartupTrace.Mark("frame 1: drawing (start, update and UI steps done)");
        _drawnOnce = true;
        PresentFrame();
        Raylib.BeginDrawing();
        _drawing = true;
        base.Render();
        if (ScreenshotPath != null && (_lastFrame || Engine.QuitRequested)) SaveScreenshot(ScreenshotPath);
    }

    /// <summary>Opens the window and makes the renderer for its GL context.</summary>
    private static RaylibRenderBackend OpenWindow(string title, int width, int height, IDisposable? heldDisplay)
    {
        var display = heldDisplay ?? DisplayProbe.Require();
        WindowLibraryLog.Install();
        WindowLibraryLog.Forget();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Frames are paced by the host, not by the swap: a swap that waits for the display would sleep through
        // the time in which main-thread work (a finished download starting the next) can run.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // A display that is busy (a virtual screen starting, another window just closed) can refuse a window for
        // a moment: try a few times before giving up.
        for (var attempt = 0; attempt < 8 && !Raylib.IsWindowReady(); attempt++)
        {
            if (attempt > 0) Thread.Sleep(Math.Min(250 * attempt, 1000));
            // The window library does not survive being asked again once the display itself has gone.
            if (attempt > 0)
            {
                display.Dispose();
                display = DisplayProbe.Require();
            }
            StartupTrace.Mark("window: opening");
            Raylib.InitWindow(width, height, title);
            StartupTrace.Mark("window: open");
        }
        // The window holds its own connection now; the probe's kept the display from resetting until it did.
        display.Dispose();
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("no display: the window could not be opened" + WindowLibraryLog.Describe());
        return new RaylibRenderBackend();
    }

    /// <summary>Shows the drawn frame; called once the whole frame, end-of-frame routines included, has run.</summary>
    private void PresentFrame()
    {
        if (!_drawing) return;
        _drawing = false;
        Raylib.EndDrawing();
    }

    private static void SaveScreenshot(string path)
    {
        // Draw calls are batched; flush them so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The path was checked before the run; a place that changed since is reported, not fatal.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (!Raylib.ExportImage(image, path)) Brume.Platform.Logging.EngineLog.Error("the screenshot " + path + " could not be written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Brume.Platform.Logging.EngineLog.Error("the screenshot " + path + " could not be written: " + e.Message);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
