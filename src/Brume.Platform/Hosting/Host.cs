using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Platform.Hosting;

/// <summary>
/// Runs an engine on the calling thread, which becomes the main thread: installs the engine's synchronisation
/// context, opens the log file in the writable data folder, and steps frames. Subclasses differ only in their
/// clock, input and drawing.
/// </summary>
public abstract class Host : IDisposable, IScreenSource
{
    public const string LogFileName = "brume.log";

    private readonly SynchronizationContext? _previousContext;
    private bool _disposed;

    protected Host(EngineOptions options)
    {
        Directory.CreateDirectory(options.Folders.WritableData);
        EngineLog.OpenFile(Path.Combine(options.Folders.WritableData, LogFileName));
        Engine = new Engine(options);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Engine.SynchronizationContext);
        AssetLoaders.ContentRoot = options.Folders.AppData;
        AssetLoaders.SearchFolders = null;
        RenderAssets.RegisterLoaders();
        Engine.RenderStep += Render;
        Engine.Capture.Source = this;
    }

    public Engine Engine { get; }

    /// <summary>The size of the drawing surface in pixels.</summary>
    public abstract (int Width, int Height) ScreenSize { get; }

    /// <summary>Loads the first scene: it is built before the first frame.</summary>
    public void LoadScene(string path) => Engine.Scenes.LoadScene(path);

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
        Engine.Shutdown();
        if (SynchronizationContext.Current == Engine.SynchronizationContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
        EngineLog.OpenFile(null);
    }

    /// <summary>The host clock's reading for a frame that lasted the given time.</summary>
    protected abstract double ReadClock(float unscaledDelta);

    /// <summary>Copies a rectangle of what was drawn this frame; a host that draws nothing answers black.</summary>
    public virtual void ReadScreen(int x, int y, RgbImage into)
    {
        Array.Clear(into.Pixels);
    }

    /// <summary>Draws the frame (step 9).</summary>
    protected virtual void Render()
    {
    }
}
