namespace Brume.Platform.Animation;

/// <summary>One clip in an <see cref="AnimationPlayer"/>: whether it plays, its time and its speed.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    public float Length => Clip.Length;

    /// <summary>The play time in seconds; it may run past the length for looping clips.</summary>
    public float Time { get; set; }

    /// <summary>Play speed, 1 for as authored; 0 holds the state at its time.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether the state is playing (it advances and is sampled every frame).</summary>
    public bool Enabled { get; set; }

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }
}
