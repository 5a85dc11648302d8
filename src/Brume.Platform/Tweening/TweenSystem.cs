using System.Runtime.CompilerServices;
using Brume.Platform.Core;

namespace Brume.Platform.Tweening;

/// <summary>Plays the tweens of one engine in the frame's animation step, on scaled or unscaled time as each tween asks.</summary>
public sealed class TweenSystem
{
    private static readonly ConditionalWeakTable<Engine, TweenSystem> Systems = new();
    private readonly Engine _engine;
    private readonly List<Tween> _playing = new();

    private TweenSystem(Engine engine)
    {
        _engine = engine;
        engine.AnimationStep += Step;
    }

    public static TweenSystem Of(Engine engine) => Systems.GetValue(engine, static e => new TweenSystem(e));

    /// <summary>Tweens alive and not inside a sequence.</summary>
    public int Count => _playing.Count;

    public void Add(Tween tween)
    {
        if (tween.Owner == null && !_playing.Contains(tween)) _playing.Add(tween);
    }

    /// <summary>Kills every tween of a target, without completing them; answers how many.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        var n = 0;
        foreach (var t in _playing.ToArray())
        {
            if (!ReferenceEquals(t.Target, target) || !t.IsActive) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    internal static void Detach(Tween tween)
    {
        if (Engine.IsRunning) Of(Engine.Current)._playing.Remove(tween);
    }

    private void Step()
    {
        var time = _engine.Time;
        foreach (var t in _playing.ToArray())
        {
            if (t.Owner != null) continue;
            try
            {
                t.Advance(t.IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception e)
            {
                t.Kill();
                _engine.ReportFailure(e);
            }
        }
        _playing.RemoveAll(static t => !t.IsActive || t.Owner != null);
    }
}
