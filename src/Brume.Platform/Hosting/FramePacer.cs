using System.Diagnostics;
using Brume.Platform.Core;

namespace Brume.Platform.Hosting;

/// <summary>
/// Keeps frames at a fixed rate: after a frame, waits for the next frame's moment while the engine runs
/// main-thread work as it arrives. A host that fell behind starts the next frame at once, without a burst of
/// frames to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Engine _engine;
    private readonly long _period;
    private long _next;

    public FramePacer(Engine engine, int framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        _engine = engine;
        FramesPerSecond = framesPerSecond;
        _period = Stopwatch.Frequency / framesPerSecond;
    }

    public int FramesPerSecond { get; }

    /// <summary>Returns at the next frame's moment; the time until then runs main-thread work.</summary>
    public void WaitForNextFrame()
    {
        var now = Stopwatch.GetTimestamp();
        _next = _next == 0 ? now + _period : _next + _period;
        if (_next < now) _next = now;
        _engine.RunMainThreadWorkUntil(_next);
    }
}
