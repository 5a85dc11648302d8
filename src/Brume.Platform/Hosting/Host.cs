using Brume.Platform.Core;
using Brume.Platform.Input;
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Platform.Hosting;

/// <summary>
/// Runs an engine on the calling thread, which becomes the main thread: installs the engine's synchronisation
/// context, opens the log file in the writable data folder, and steps frames. A host is given its renderer and
/// its input; subclasses differ only in those and their clock.
/// </summary>
public abstract class Host : IDisposable, IScreenSource
{
    public const string LogFileName = "brume.log";

    private readonly SynchronizationContext? _previousContext;
    private readonly FrameBuilder _frames = new();
    private bool _disposed;

    /// <param name="renderer">Draws each frame's draw list and reads the screen back.</param>
    /// <param name="input">Makes the input devices once the engine exists; none leaves input to whoever sets the input state.</param>
    protected Host(EngineOptions options, IRenderBackend renderer, Func<Engine, IInputSource>? input = null)
    {
        Directory.CreateDirectory(options.Folders.WritableData);
        EngineLog.OpenFile(Path.Combine(options.Folders.WritableData, LogFileName));
        Engine = new Engine(options);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Engine.SynchronizationContext);
        AssetLoaders.ContentRoot = options.Folders.AppData;
        AssetLoaders.SearchFolders = null;
        RenderAssets.RegisterLoaders();
        Renderer = renderer;
        Engine.RenderBackend = renderer;
        InputSource = input?.Invoke(Engine);
        Engine.AddInputHandler(InputStepPart.Devices, PollInput);
        Engine.RenderStep += Render;
        Engine.Capture.Source = this;
    }

    public Engine Engine { get; }

    /// <summary>The host's drawing side.</summary>
    public IRenderBackend Renderer { get; }

    /// <summary>The host's input devices, if it has any.</summary>
    public IInputSource? InputSource { get; }

    /// <summary>Whether each frame's screen part ends with the frame number and time in the top-left corner.</summary>
    public bool ShowFrameInfo { get; set; }

    /// <summary>The size of the drawing surface in pixels.</summary>
    public abstract (int Width, int Height) ScreenSize { get; }

    /// <summary>Loads the first scene: it is built before the first frame.</summary>
    public void LoadScene(string path) => Engine.Scenes.LoadScene(path);

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread while the calling thread runs <paramref name="meanwhile"/>;
    /// answers what the work answers once both have ended. A host the work makes has the worker as its engine's
    /// main thread (the engine and its Lua state are used by one thread at a time); once the work is done the
    /// calling thread takes it (<see cref="TakeEngineHere"/>), the hand-over being a thread join, so the calling
    /// thread sees all the worker did. A window host opens its window this way while the game is made and its first
    /// scene loads. A fault in either is thrown once both have ended, the work's first.
    /// </summary>
    protected static T Beside<T>(Func<T> work, Action meanwhile)
    {
        T result = default!;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        var worker = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(null);
            }
        }, WorkerStackBytes)
        { Name = "engine (made beside the window)" };
        worker.Start();
        try
        {
            meanwhile();
        }
        finally
        {
            worker.Join();
            failed?.Throw();
        }
        return result;
    }

    /// <summary>
    /// Makes the calling thread the engine's main thread, its synchronization context the engine's: for a host made
    /// on a worker (<see cref="Beside{T}"/>) once that worker has ended.
    /// </summary>
    protected void TakeEngineHere()
    {
        Engine.MoveMainThreadHere();
        SynchronizationContext.SetSynchronizationContext(Engine.SynchronizationContext);
    }

    /// <summary>The worker gets a main thread's stack: scripts recurse through the host as deep there.</summary>
    private const int WorkerStackBytes = 8 * 1024 * 1024;

    /// <summary>Runs one frame of the given length on the host's clock.</summary>
    public void RunFrame(float unscaledDelta)
    {
        Engine.ScreenSize = ScreenSize;
        Engine.RunFrame(unscaledDelta, ReadClock(unscaledDelta));
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        GC.SuppressFinalize(this);
        Engine.RenderStep -= Render;
        Engine.RemoveInputHandler(InputStepPart.Devices, PollInput);
        Engine.Shutdown();
        if (SynchronizationContext.Current == Engine.SynchronizationContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
        EngineLog.OpenFile(null);
    }

    /// <summary>Copies a rectangle of what was drawn this frame.</summary>
    public void ReadScreen(int x, int y, RgbImage into) => Renderer.ReadScreen(x, y, into);

    /// <summary>The host clock's reading for a frame that lasted the given time.</summary>
    protected abstract double ReadClock(float unscaledDelta);

    /// <summary>Reads the input devices (step 2, before the UI event system).</summary>
    protected virtual void PollInput()
    {
        var (w, h) = ScreenSize;
        InputSource?.Poll(w, h);
    }

    /// <summary>Draws the frame (step 9): builds the frame's draw list and hands it to the renderer.</summary>
    protected virtual void Render()
    {
        var (w, h) = ScreenSize;
        Renderer.Draw(_frames.Build(Engine, Renderer.SupportsImageEffects, ShowFrameInfo), w, h);
    }
}
