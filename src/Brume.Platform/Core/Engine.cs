using Brume.Platform.App;
using Brume.Platform.Logging;
using Brume.Platform.Java;
using Brume.Platform.Lua;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;
using Brume.Platform.Storage;

namespace Brume.Platform.Core;

/// <summary>
/// One running engine: clocks, the scene, the main-thread queue and the application facts, and the frame that
/// ties them together. A host creates it on the main thread and calls <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed class Engine
{
    private static Engine? _current;
    private readonly Action?[] _inputStep = new Action?[Enum.GetValues<InputStepPart>().Length];
    private bool _hasFocus = true;
    private bool _paused;

    [ScriptHidden]
    public Engine(EngineOptions options)
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        Time = new FrameTime();
        MainThread = new MainThreadQueue(MainThreadId, ReportFailure);
        SynchronizationContext = new EngineSynchronizationContext(MainThread);
        Java = new JavaVM(this);
        Capture = new ScreenCapture();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner();
        Folders = options.Folders;
        App = new AppInfo(options);
        Settings = new SettingsStore(Path.Combine(Folders.WritableData, SettingsStore.FileName));
        _current = this;
    }

    /// <summary>The engine of the running host.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("no engine is running: start a host first");

    public static bool IsRunning => _current != null;

    public int MainThreadId { get; private set; }

    /// <summary>
    /// Makes the calling thread the engine's main thread: only while no other thread uses the engine, as when
    /// a host lends it to a worker and takes it back (<see cref="Hosting.Host"/>).
    /// </summary>
    internal void MoveMainThreadHere()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        MainThread.MoveToCurrentThread();
    }

    public FrameTime Time { get; }

    [ScriptHidden]
    public MainThreadQueue MainThread { get; }

    [ScriptHidden]
    public EngineSynchronizationContext SynchronizationContext { get; }

    public SceneManager Scenes { get; }

    /// <summary>The Java side: classes a native SDK defined, attached threads, messages to scene objects.</summary>
    public JavaVM Java { get; }

    /// <summary>Reads the drawn screen at the end of a frame.</summary>
    public ScreenCapture Capture { get; }

    /// <summary>The host's renderer: what it can draw (image effects, render targets).</summary>
    [ScriptHidden]
    public IRenderBackend? RenderBackend { get; internal set; }

    /// <summary>What the host draws over every camera and canvas, in order (main thread only).</summary>
    [ScriptHidden]
    public List<IScreenLayer> ScreenLayers { get; } = new();

    public Folders Folders { get; }

    public AppInfo App { get; }

    public SettingsStore Settings { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>Whether a frame is being run (scene changes wait for its end).</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set by <see cref="AppInfo.Quit"/>; the host stops after the current frame.</summary>
    public bool QuitRequested => App.QuitRequested;

    /// <summary>Step 2, input and the UI event system: a handler to run in one part of it (<see cref="InputStepPart"/> orders the parts).</summary>
    [ScriptHidden]
    public void AddInputHandler(InputStepPart part, Action handler) => _inputStep[(int)part] += handler;

    [ScriptHidden]
    public void RemoveInputHandler(InputStepPart part, Action handler) => _inputStep[(int)part] -= handler;

    /// <summary>Step 7, after late updates and the routines that resume then: tweens and other per-frame animation.</summary>
    [ScriptHidden]
    public event Action? AnimationStep;

    /// <summary>Step 8: layout, mesh rebuild and batching.</summary>
    [ScriptHidden]
    public event Action? UIStep;

    /// <summary>Step 9: drawing, by the host.</summary>
    [ScriptHidden]
    public event Action? RenderStep;

    /// <summary>The drawing surface's size in pixels, as the host reported it for this frame.</summary>
    public (int Width, int Height) ScreenSize { get; internal set; } = (1280, 720);


    /// <summary>Raised after an exception escaped a component callback, a routine or main-thread work and was logged.</summary>
    public event Action<Exception>? CallbackFailed;

    public bool HasFocus => _hasFocus;

    public bool IsPaused => _paused;

    /// <summary>Runs one frame of the given unscaled length; <paramref name="realtime"/> is the host clock's reading.</summary>
    [ScriptHidden]
    public void RunFrame(float unscaledDelta, double realtime)
    {
        InFrame = true;
        // The steps are numbered as in docs/engine.md ("The frame"); a test pins their order.
        try
        {
            Time.BeginFrame(unscaledDelta, realtime); // 1. clocks
            RunInputStep(); // 2. input and UI events
            Scenes.RunStarts(); // 3. start
            RunFixedSteps(); // 4. fixed steps
            Scenes.RunUpdates(); // 5. update
            MainThread.Drain(); // 6. main-thread queue
            Scenes.RunLateUpdates(); // 7. late update,
            Routines.ResumeLate(Time); //    routines waiting for the next frame or for seconds,
            AnimationStep?.Invoke(); //    tweens
            UIStep?.Invoke(); // 8. UI: layout, mesh rebuild, batching
            RenderStep?.Invoke(); // 9. render,
            Routines.ResumeEndOfFrame(Time); //    routines waiting for the end of the frame
            Scenes.RunDestruction(); // 10. destruction
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunInputStep()
    {
        foreach (var part in _inputStep) part?.Invoke();
    }

    /// <summary>
    /// The wait between two frames: runs main-thread work as it is posted until the moment (a
    /// <see cref="System.Diagnostics.Stopwatch"/> timestamp) of the next frame. A host calls it instead of sleeping,
    /// so that a finished request or a worker's completion is handled at once, on the main thread.
    /// </summary>
    [ScriptHidden]
    public void RunMainThreadWorkUntil(long deadline) => MainThread.RunUntil(deadline);

    /// <summary>Logs an exception that escaped engine-called code, then tells <see cref="CallbackFailed"/>.</summary>
    public void ReportFailure(Exception e)
    {
        EngineLog.Exception(e);
        CallbackFailed?.Invoke(e);
    }

    [ScriptHidden]
    public void SetFocus(bool hasFocus)
    {
        if (_hasFocus == hasFocus) return;
        _hasFocus = hasFocus;
        Scenes.BroadcastFocus(hasFocus);
    }

    [ScriptHidden]
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Scenes.BroadcastPause(paused);
    }

    /// <summary>Destroys the scene, saves the settings store and releases waiters; the host calls it once.</summary>
    [ScriptHidden]
    public void Shutdown()
    {
        Scenes.DestroyAll();
        MainThread.Drain();
        MainThread.Close();
        Settings.Save();
        if (_current == this) _current = null;
    }

    internal void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        if (step <= 0f) return;
        // A small tolerance so that 0.1 s of frames at 0.02 s makes exactly five steps despite rounding.
        while (Time.FixedAccumulator >= step - 1e-6)
        {
            Time.FixedAccumulator -= step;
            Time.InFixedStep = true;
            try
            {
                Scenes.RunFixedUpdates();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }
}
