using Brume.Platform.Scene;

namespace Brume.Platform.Animation;

/// <summary>One layer of an <see cref="Animator"/>: its states (one per clip, named by the clip) and the state it starts in.</summary>
public sealed class AnimatorLayer
{
    public string Name = "Base Layer";

    public List<AnimationClip> States = new();

    /// <summary>The state the layer starts in; empty for the first state, "-" for none.</summary>
    public string DefaultState = "";

    internal AnimationClip? Current;

    internal float Time;

    private ClipBindings? _bound;
    private AnimationClip? _boundClip;

    /// <summary>Samples the current state onto the object, binding its curves only when the state changed.</summary>
    internal void Sample(SceneObject root)
    {
        if (Current == null) return;
        if (!ReferenceEquals(_boundClip, Current))
        {
            _bound = ClipBindings.Bind(Current, root);
            _boundClip = Current;
        }
        _bound!.Apply(Current, Time);
    }

    internal AnimationClip? Find(string name) => States.Find(c => c != null && c.Name == name);
}
