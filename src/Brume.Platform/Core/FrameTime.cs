namespace Brume.Platform.Core;

/// <summary>
/// The engine's clocks for the current frame. Scaled time is unscaled time capped at
/// <see cref="MaximumDeltaTime"/> and multiplied by <see cref="TimeScale"/>; a time scale of 0 stops every
/// scaled clock (and so fixed steps and timed waits) while unscaled and real time go on.
/// </summary>
public sealed class FrameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private float _deltaTime;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step's length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The longest frame that scaled time counts, so one long stall does not run away.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite number of at least 0");
            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Seconds of the host's clock since start (wall time in a window, manual time headless).</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    internal void BeginFrame(float unscaledDelta, double realtime)
    {
        if (!(unscaledDelta >= 0f)) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        _deltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        Time += _deltaTime;
        UnscaledTime += unscaledDelta;
        RealtimeSinceStartup = realtime;
        FixedAccumulator += _deltaTime;
    }
}
