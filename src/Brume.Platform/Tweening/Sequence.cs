namespace Brume.Platform.Tweening;

/// <summary>
/// Tweens and callbacks on one timeline: appended ones follow each other, inserted ones start at a chosen time.
/// Callbacks run in time order between the tweens' steps, so a callback that pauses or kills the sequence stops
/// it at exactly its time.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _tweens = new();
    private readonly List<(float Time, Action Callback)> _callbacks = new();
    private float _applied = -1f;

    public Sequence()
        : base(0f)
    {
    }

    public Sequence Append(Tween tween) => Insert(Duration, tween);

    public Sequence Insert(float time, Tween tween)
    {
        TweenSystem.Detach(tween);
        tween.Owner = this;
        _tweens.Add((time, tween));
        Duration = Math.Max(Duration, time + tween.TotalDuration);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        Duration += Math.Max(0f, interval);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        _callbacks.Add((time, callback));
        Duration = Math.Max(Duration, time);
        return this;
    }

    protected override float Apply(float localTime, float fraction)
    {
        var from = _applied;
        foreach (var (time, callback) in _callbacks.OrderBy(c => c.Time))
        {
            if (time <= from || time > localTime) continue;
            Seek(time);
            _applied = time;
            callback();
            // A callback that paused or killed the sequence stops it exactly at its time.
            if (!IsPlaying || IsKilled) return time;
        }
        Seek(localTime);
        _applied = localTime;
        return localTime;
    }

    private void Seek(float time)
    {
        foreach (var (start, tween) in _tweens.OrderBy(t => t.Start))
        {
            if (time < start || !tween.IsActive) continue;
            tween.Goto(time - start);
        }
    }
}
