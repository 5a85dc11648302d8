using Brume.Platform.Scene;

namespace Brume.Platform.Animation;

/// <summary>
/// The legacy animation player: a state per clip, found by the clip's name. Playing a state stops the others;
/// every frame the playing state advances by its speed and its clip is sampled onto this object. A clip that
/// plays once stops at its end (keeping its last values) and its time goes back to 0.
/// </summary>
public sealed class AnimationPlayer : Component
{
    /// <summary>The clip that <see cref="Play()"/> without a name plays.</summary>
    public AnimationClip? Clip;

    public List<AnimationClip> Clips = new();

    public bool PlayAutomatically = true;

    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);

    /// <summary>The state of a clip by name, or null when the player has no such clip.</summary>
    public AnimationState? this[string name] => State(name);

    public bool IsPlaying => _states.Values.Any(s => s.Enabled);

    public IEnumerable<AnimationState> States
    {
        get
        {
            Collect();
            return _states.Values;
        }
    }

    /// <summary>Plays the default clip; answers false when there is none.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays the named state (from its start unless it is playing) and stops the others.</summary>
    public bool Play(string name)
    {
        var state = State(name);
        if (state == null) return false;
        foreach (var other in _states.Values)
        {
            if (other != state) other.Enabled = false;
        }
        if (!state.Enabled) state.Time = 0f;
        state.Enabled = true;
        state.Clip.SampleOnto(SceneObject, state.Time);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states.Values)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    /// <summary>Samples the playing states at their current times now.</summary>
    public void Sample()
    {
        foreach (var s in _states.Values)
        {
            if (s.Enabled) s.Clip.SampleOnto(SceneObject, s.Time);
        }
    }

    protected internal override void OnStart()
    {
        if (PlayAutomatically && !IsPlaying) Play();
    }

    protected internal override void OnUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        foreach (var s in _states.Values)
        {
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            s.Clip.SampleOnto(SceneObject, s.Time);
            if (s.Clip.WrapMode == WrapMode.Once && s.Speed > 0 && s.Time >= s.Length)
            {
                s.Enabled = false;
                s.Time = 0f;
            }
        }
    }

    private AnimationState? State(string name)
    {
        Collect();
        return _states.GetValueOrDefault(name);
    }

    private void Collect()
    {
        if (Clip != null && !_states.ContainsKey(Clip.Name)) _states[Clip.Name] = new AnimationState(Clip);
        foreach (var c in Clips)
        {
            if (c != null && !_states.ContainsKey(c.Name)) _states[c.Name] = new AnimationState(c);
        }
    }
}
