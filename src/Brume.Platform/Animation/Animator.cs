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

    private bool _started;

    /// <summary>The time of layer 0's current state, in seconds; setting it sets every layer's.</summary>
    public float PlaybackTime
    {
        get
        {
            EnsureStarted();
            return Layers.Count > 0 ? Layers[0].Time : 0f;
        }
        set
        {
            EnsureStarted();
            foreach (var layer in Layers) layer.Time = value;
        }
    }

    /// <summary>The clip of a layer's current state, or null.</summary>
    public AnimationClip? GetCurrentClip(int layer)
    {
        EnsureStarted();
        return layer >= 0 && layer < Layers.Count ? Layers[layer].Current : null;
    }

    public float GetCurrentNormalizedTime(int layer)
    {
        var clip = GetCurrentClip(layer);
        return clip == null || clip.Length <= 0 ? 0f : Layers[layer].Time / clip.Length;
    }

    public bool HasState(int layer, string name) => layer >= 0 && layer < Layers.Count && Layers[layer].Find(name) != null;

    /// <summary>
    /// Makes the named state current on a layer (-1: the first layer that has it) at a normalized time; without
    /// one, a state that is already current keeps its time and another starts at 0. An unknown name changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        EnsureStarted();
        for (var i = 0; i < Layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = Layers[i];
            var clip = l.Find(stateName);
            if (clip == null) continue;
            if (!float.IsNegativeInfinity(normalizedTime)) l.Time = normalizedTime * clip.Length;
            else if (l.Current != clip) l.Time = 0f;
            l.Current = clip;
            return;
        }
    }

    /// <summary>Advances every layer by a time (scaled by <see cref="Speed"/>) and samples them; 0 just samples.</summary>
    public void Update(float deltaTime)
    {
        EnsureStarted();
        foreach (var layer in Layers)
        {
            if (layer.Current == null) continue;
            layer.Time += deltaTime * Speed;
            layer.Sample(SceneObject);
        }
    }

    protected internal override void OnUpdate() => Update(Engine.Time.DeltaTime);

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        foreach (var layer in Layers)
        {
            if (layer.Current != null || layer.DefaultState == "-") continue;
            layer.Current = layer.DefaultState.Length == 0 ? layer.States.FirstOrDefault() : layer.Find(layer.DefaultState);
            layer.Time = 0f;
        }
    }
}
