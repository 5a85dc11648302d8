namespace Brume.Platform.Animation;

/// <summary>One layer of an <see cref="Animator"/>: its states (one per clip, named by the clip) and the state it starts in.</summary>
public sealed class AnimatorLayer
{
    public string Name = "Base Layer";

    public List<AnimationClip> States = new();

    /// <summary>The state the layer starts in; empty for the first state, "-" for none.</summary>
    public string DefaultState = "";

    internal AnimationClip? Find(string name) => States.Find(c => c != null && c.Name == name);
}
