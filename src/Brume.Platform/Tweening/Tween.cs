using Brume.Platform.Core;
using Brume.Platform.Scene;

namespace Brume.Platform.Tweening;

/// <summary>
/// Something that changes over time: a property tween or a sequence of them. A tween plays on its own in the
/// frame's animation step, on the scaled frame time unless told to use unscaled time; inside a sequence the
/// sequence drives it. It can be paused, played again, and killed (without completing, unless asked), and calls
/// its completion callback once when it reaches its end. A tween whose target was destroyed ends quietly.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private bool _started;

    /// <summary>The ease of tweens that do not choose one.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    protected Tween(float duration) => Duration = Math.Max(0f, duration);

    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Default;

    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Time since the start, the delay included.</summary>
    public float Elapsed { get; private set; }

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Whether the tween is still alive (neither complete nor killed).</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>The object the tween changes, if any; it ends when that is destroyed.</summary>
    public object? Target { get; protected set; }

    internal Sequence? Owner { get; set; }

    public float TotalDuration => Delay + Duration;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float delay)
    {
        Delay = Math.Max(0f, delay);
        return this;
    }

    /// <summary>Plays on unscaled time, so a paused game (time scale 0) does not stop it.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    public void Play() => IsPlaying = true;

    public void Pause() => IsPlaying = false;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Goto(TotalDuration);
        IsKilled = true;
    }

    /// <summary>Moves the tween to a time (delay included), applying the values of that time.</summary>
    public void Goto(float time)
    {
        if (!IsActive) return;
        time = Math.Clamp(time, 0f, TotalDuration);
        Elapsed = time;
        if (TargetGone())
        {
            IsKilled = true;
            return;
        }
        if (time >= Delay || TotalDuration == 0f)
        {
            if (!_started)
            {
                _started = true;
                OnStart();
            }
            var local = time - Delay;
            var fraction = Duration <= 0f ? 1f : local / Duration;
            var reached = Apply(local, fraction);
            if (reached < local)
            {
                Elapsed = Delay + reached;
                return;
            }
        }
        if (time >= TotalDuration && !IsKilled) Complete();
    }

    /// <summary>Advances by a frame's time (the animation step calls it for tweens outside sequences).</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying) return;
        Goto(Elapsed + dt);
    }

    /// <summary>The tween begins: it reads the values it starts from.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>
    /// Applies the state at <paramref name="localTime"/> seconds after the delay, a fraction of the duration;
    /// answers the time actually reached (a sequence paused by one of its callbacks stops short).
    /// </summary>
    protected abstract float Apply(float localTime, float fraction);

    private void Complete()
    {
        IsComplete = true;
        try
        {
            _onComplete?.Invoke();
        }
        catch (Exception e)
        {
            if (Engine.IsRunning) Engine.Current.ReportFailure(e);
            else throw;
        }
    }

    private bool TargetGone() => Target switch
    {
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };
}
