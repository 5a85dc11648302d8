using Brume.Platform.Scene;

namespace Brume.Platform.Animation;

/// <summary>
/// Plays states (clips by name) in layers: each layer has a current state that advances with the frames at the
/// animator's speed and is sampled onto this object, later layers over earlier ones. A state can be played at a
/// normalized time (0 its start, 1 its end), and the whole animator updated by any time or set to a playback time.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimatorLayer> Layers = new();

    public float Speed = 1f;

    private readonly List<AnimatorLayerState> _states = new();

    /// <summary>The time of layer 0's current state, in seconds; setting it sets every layer's.</summary>
    public float PlaybackTime
    {
        get
        {
            Sync();
            return _states.Count > 0 ? _states[0].Time : 0f;
        }
        set
        {
            Sync();
            foreach (var s in _states) s.Time = value;
        }
    }

    /// <summary>The clip of a layer's current state, or null.</summary>
    public AnimationClip? GetCurrentClip(int layer)
    {
        Sync();
        return layer >= 0 && layer < _states.Count ? _states[layer].Current : null;
    }

    public float GetCurrentNormalizedTime(int layer)
    {
        var clip = GetCurrentClip(layer);
        return clip == null || clip.Length <= 0 ? 0f : _states[layer].Time / clip.Length;
    }

    public bool HasState(int layer, string name) => layer >= 0 && layer < Layers.Count && Layers[layer].Find(name) != null;

    /// <summary>
    /// Makes the named state current on a layer (-1: the first layer that has it) at a normalized time; without
    /// one, a state that is already current keeps its time and another starts at 0. An unknown name changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        Sync();
        for (var i = 0; i < Layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var clip = Layers[i].Find(stateName);
            if (clip == null) continue;
            var s = _states[i];
            if (!float.IsNegativeInfinity(normalizedTime)) s.Time = normalizedTime * clip.Length;
            else if (s.Current != clip) s.Time = 0f;
            s.Current = clip;
            return;
        }
    }

    /// <summary>Advances every layer by a time (scaled by <see cref="Speed"/>) and samples them; 0 just samples.</summary>
    public void Update(float deltaTime)
    {
        Sync();
        foreach (var s in _states)
        {
            if (s.Current == null) continue;
            s.Time += deltaTime * Speed;
            s.Sample(SceneObject);
        }
    }

    protected internal override void OnUpdate() => Update(Engine.Time.DeltaTime);

    /// <summary>A state for every layer; a layer seen for the first time starts in its default state.</summary>
    private void Sync()
    {
        while (_states.Count < Layers.Count)
        {
            var layer = Layers[_states.Count];
            var s = new AnimatorLayerState();
            if (layer.DefaultState != "-") s.Current = layer.DefaultState.Length == 0 ? layer.States.FirstOrDefault() : layer.Find(layer.DefaultState);
            _states.Add(s);
        }
    }
}
