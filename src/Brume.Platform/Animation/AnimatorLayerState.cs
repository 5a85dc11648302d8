using Brume.Platform.Scene;

namespace Brume.Platform.Animation;

/// <summary>
/// Where one animator's layer stands: its current state and time. Kept by the animator rather than on the layer's
/// settings, which copies of an object share.
/// </summary>
internal sealed class AnimatorLayerState
{
    private ClipBindings? _bound;
    private AnimationClip? _boundClip;

    public AnimationClip? Current;

    public float Time;

    /// <summary>Samples the current state onto the object, binding its curves only when the state changed.</summary>
    public void Sample(SceneObject root)
    {
        if (Current == null) return;
        if (!ReferenceEquals(_boundClip, Current))
        {
            _bound = ClipBindings.Bind(Current, root);
            _boundClip = Current;
        }
        _bound!.Apply(Current, Time);
    }
}
