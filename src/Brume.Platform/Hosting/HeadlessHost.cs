using Brume.Platform.Core;
using Brume.Platform.Rendering;

namespace Brume.Platform.Hosting;

/// <summary>
/// A host without a window: a manual clock that advances exactly one frame length per frame, so tests and
/// scripted runs see the same frames every time.
/// </summary>
public sealed class HeadlessHost : Host
{
    private double _clock;
    private int _width;
    private int _height;

    public HeadlessHost(EngineOptions options, int screenWidth = 1280, int screenHeight = 720)
        : base(options, new RecordingRenderBackend())
    {
        _width = screenWidth;
        _height = screenHeight;
        Engine.ScreenSize = (screenWidth, screenHeight);
    }

    /// <summary>The renderer, which keeps the last frame's draw list.</summary>
    public RecordingRenderBackend Recorder => (RecordingRenderBackend)Renderer;

    /// <summary>The length of one frame of <see cref="Step"/>, 1/60 s unless set.</summary>
    public float FrameLength { get; set; } = 1f / 60f;

    public int Width
    {
        get => _width;
        set
        {
            _width = value;
            Engine.ScreenSize = (_width, _height);
        }
    }

    public int Height
    {
        get => _height;
        set
        {
            _height = value;
            Engine.ScreenSize = (_width, _height);
        }
    }

    public override (int Width, int Height) ScreenSize => (Width, Height);

    /// <summary>Runs the given number of frames, each of <paramref name="frameLength"/> or <see cref="FrameLength"/>.</summary>
    public void Step(int frames = 1, float? frameLength = null)
    {
        for (var i = 0; i < frames; i++) RunFrame(frameLength ?? FrameLength);
    }

    /// <summary>Runs frames until something asks to quit or the limit is reached; answers the frames run.</summary>
    public int RunUntilQuit(int maxFrames)
    {
        var frames = 0;
        while (frames < maxFrames && !Engine.QuitRequested)
        {
            RunFrame(FrameLength);
            frames++;
        }
        return frames;
    }

    protected override double ReadClock(float unscaledDelta) => _clock += unscaledDelta;
}
